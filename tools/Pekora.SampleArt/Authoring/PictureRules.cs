namespace Pekora.SampleArt.Authoring;

/// <summary>
/// What a picture must be for the Painter to draw it; checked when the content is read, so `check` finds a bad
/// picture without drawing anything.
/// </summary>
public static class PictureRules
{
    /// <summary>Coins (1 kuruş to 1 lira) and notes (5 to 200 lira), in kuruş.</summary>
    public static readonly IReadOnlyList<int> Coins = [1, 5, 10, 25, 50, 100];

    public static readonly IReadOnlyList<int> Notes = [500, 1000, 2000, 5000, 10000, 20000];

    public static readonly IReadOnlyList<string> Switches = ["yok", "acik", "kapali"];

    /// <exception cref="FormatException">The picture cannot be drawn; the message says why.</exception>
    public static void Check(PictureSource picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        _ = picture.FileName;
        if (picture.Clock is { } clock)
        {
            PictureSource.ClockTime(clock);
        }
        if ((picture.Fraction ?? picture.FractionBar) is { } fraction)
        {
            PictureSource.Parts(fraction);
        }
        if (picture.Shape is { } shape && shape is not ("ucgen" or "kare" or "daire" or "dikdortgen" or "besgen" or "altigen" or "yamuk" or "paralelkenar"))
        {
            throw new FormatException($"unknown shape '{shape}'");
        }
        Require(picture.NumberLine is not { } line || (line.To > line.From && line.Step > 0 && (line.To - line.From) % line.Step == 0
            && (line.Mark - line.From) % line.Step == 0 && line.Mark >= line.From && line.Mark <= line.To && (line.To - line.From) / line.Step <= 20),
            "a number line needs From < To, at most 20 steps, and Mark on a tick");
        Require(picture.Count is not { } count || (count.N is >= 1 and <= 20 && count.Item is "elma" or "yildiz" or "balon"),
            "a count has 1 to 20 of elma, yildiz or balon");
        Require(picture.Bars is not { } bars || (bars.Labels.Count == bars.Values.Count && bars.Labels.Count is >= 2 and <= 6 && bars.Values.All(v => v >= 0)),
            "a bar chart needs 2 to 6 labels, each with a value of at least 0");
        Require(picture.Map is not { } map || (map.Places.Count is >= 2 and <= 9 && map.Places.All(p => p.X is >= 0 and <= 2 && p.Y is >= 0 and <= 2) && map.North is "K" or "N"),
            "a map has 2 to 9 places on a 3 × 3 grid (x and y from 0 to 2) and north lettered K or N");
        Require(picture.Angle is not { } angle || angle.Degrees is >= 1 and <= 359, "an angle measures 1 to 359 degrees");
        Require(picture.Ruler is not { } ruler || (ruler.From >= 0 && ruler.To <= 15 && ruler.From < ruler.To && ruler.From * 2 % 1 == 0 && ruler.To * 2 % 1 == 0),
            "a ruler's pencil lies from From to To within 0 to 15 cm, in steps of 0.5");
        Require(picture.Money is not { } money || (money.Kurus.Count is >= 1 and <= 12 && money.Kurus.All(k => Coins.Contains(k) || Notes.Contains(k))),
            "money is 1 to 12 coins (1, 5, 10, 25, 50, 100 kuruş) and notes (500, 1000, 2000, 5000, 10000, 20000 kuruş)");
        Require(picture.Circuit is not { } circuit || (circuit.Cells is >= 1 and <= 3 && circuit.Bulbs is >= 0 and <= 3 && Switches.Contains(circuit.Switch)),
            "a circuit has 1 to 3 cells, 0 to 3 bulbs and a switch that is yok, acik or kapali");
        Require(picture.Lever is not { } lever || (lever.LoadArm is >= 1 and <= 10 && lever.EffortArm is >= 1 and <= 10 && lever.LoadArm + lever.EffortArm <= 12
            && !string.IsNullOrWhiteSpace(lever.Load) && !string.IsNullOrWhiteSpace(lever.Effort)),
            "a lever has arms of 1 to 10 units (12 together) and a label for the load and the effort");
        Require(picture.Thermometer is not { } degrees || degrees is >= -30 and <= 50, "a thermometer reads −30 to 50 °C");
        Require(picture.Table is not { } table || (table.Header.Count is >= 1 and <= 6 && table.Rows.Count is >= 1 and <= 8
            && table.Rows.All(r => r.Count == table.Header.Count) && !string.IsNullOrWhiteSpace(table.Title)),
            "a table has a title, 1 to 6 columns and 1 to 8 rows, each row as wide as the header");
    }

    private static void Require(bool holds, string rule)
    {
        if (!holds)
        {
            throw new FormatException(rule);
        }
    }
}
