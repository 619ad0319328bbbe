using System.Globalization;
using Pekora.SampleArt.Authoring;
using SkiaSharp;

namespace Pekora.SampleArt.Art;

/// <summary>Figures of things: coins and notes, a simple circuit, a table of data.</summary>
public sealed partial class Painter
{
    private static readonly SKColor Gold = new(0xE9, 0xC4, 0x6A);
    private static readonly SKColor Silver = new(0xC9, 0xCF, 0xDA);
    private static readonly SKColor NoteGreen = new(0xB8, 0xE0, 0xC8);

    private const float MoneyRow = 120;
    private const int PerRow = 4;

    // Notes first, larger first, then the coins; four a row.
    private static List<int> MoneyOrder(MoneyPicture money) => [.. money.Kurus.OrderByDescending(k => k)];

    private static int MoneyHeight(MoneyPicture money) => 40 + ((money.Kurus.Count + PerRow - 1) / PerRow * (int)MoneyRow);

    private void DrawMoney(SKCanvas canvas, MoneyPicture money)
    {
        var items = MoneyOrder(money);
        using var outline = Stroke(Ink, 3);
        for (var i = 0; i < items.Count; i++)
        {
            var value = items[i];
            var cx = 90 + (i % PerRow * 180f);
            var cy = 80 + (i / PerRow * MoneyRow);
            var label = value >= 100 ? (value / 100).ToString(CultureInfo.InvariantCulture) + " TL" : value.ToString(CultureInfo.InvariantCulture) + " kr";
            if (PictureRules.Notes.Contains(value))
            {
                var note = new SKRect(cx - 78, cy - 42, cx + 78, cy + 42);
                using var paper = FillPaint(NoteGreen);
                canvas.DrawRoundRect(note, 8, 8, paper);
                canvas.DrawRoundRect(note, 8, 8, outline);
                using var frame = Stroke(Green, 2);
                canvas.DrawRoundRect(new SKRect(note.Left + 8, note.Top + 8, note.Right - 8, note.Bottom - 8), 5, 5, frame);
                Text(canvas, label, cx, cy, 28, Ink);
            }
            else
            {
                // Coins grow with their value, so 1 kuruş and 1 lira are told apart by size as well as by their label.
                var radius = 30 + (PictureRules.Coins.ToList().IndexOf(value) * 3.5f);
                using var metal = FillPaint(value == 100 ? Gold : Silver);
                canvas.DrawCircle(cx, cy, radius, metal);
                canvas.DrawCircle(cx, cy, radius, outline);
                using var rim = Stroke(Grey, 2);
                canvas.DrawCircle(cx, cy, radius - 6, rim);
                Text(canvas, label, cx, cy, value == 100 ? 22 : 20, Ink);
            }
        }
    }

    private void DrawCircuit(SKCanvas canvas, CircuitPicture circuit)
    {
        // One loop: the cells along the top, the bulbs along the bottom, the switch on the left side. The bulbs are
        // drawn alike lit or not, so the picture never answers whether they light.
        const float left = 90, right = 550, top = 90, bottom = 330;
        using var wire = Stroke(Ink, 5);
        var cellSpan = 92f;
        var cellsWidth = circuit.Cells * cellSpan;
        var cellsStart = ((left + right) / 2) - (cellsWidth / 2);
        canvas.DrawLine(left, top, cellsStart, top, wire);
        canvas.DrawLine(cellsStart + cellsWidth, top, right, top, wire);
        canvas.DrawLine(right, top, right, bottom, wire);
        for (var i = 0; i < circuit.Cells; i++)
        {
            var x = cellsStart + (i * cellSpan);
            canvas.DrawLine(x, top, x + 33, top, wire);
            canvas.DrawLine(x + 59, top, x + cellSpan, top, wire);
            // The cell's sign: the long thin plate is +, the short thick one −.
            using var plus = Stroke(Ink, 4);
            using var minus = Stroke(Ink, 12);
            canvas.DrawLine(x + 33, top - 36, x + 33, top + 36, plus);
            canvas.DrawLine(x + 59, top - 18, x + 59, top + 18, minus);
            Text(canvas, "+", x + 20, top - 46, 24, Ink);
            Text(canvas, "−", x + 72, top - 46, 24, Ink);
        }

        var bulbSpan = circuit.Bulbs == 0 ? 0 : (right - left) / (circuit.Bulbs + 1);
        var x0 = left;
        for (var i = 0; i < circuit.Bulbs; i++)
        {
            var bx = left + ((i + 1) * bulbSpan);
            canvas.DrawLine(x0, bottom, bx - 30, bottom, wire);
            using var glass = FillPaint(SKColors.White);
            canvas.DrawCircle(bx, bottom, 30, glass);
            canvas.DrawCircle(bx, bottom, 30, wire);
            using var filament = Stroke(Ink, 4);
            var d = 30 * 0.7071f;
            canvas.DrawLine(bx - d, bottom - d, bx + d, bottom + d, filament);
            canvas.DrawLine(bx - d, bottom + d, bx + d, bottom - d, filament);
            x0 = bx + 30;
        }
        canvas.DrawLine(x0, bottom, right, bottom, wire);

        // The left side, bottom to top, with the switch in its middle.
        var mid = (top + bottom) / 2;
        if (circuit.Switch == "yok")
        {
            canvas.DrawLine(left, bottom, left, top, wire);
            return;
        }
        canvas.DrawLine(left, bottom, left, mid + 40, wire);
        canvas.DrawLine(left, mid - 40, left, top, wire);
        using var terminal = FillPaint(Ink);
        canvas.DrawCircle(left, mid + 40, 8, terminal);
        canvas.DrawCircle(left, mid - 40, 8, terminal);
        using var blade = Stroke(Orange, 7);
        if (circuit.Switch == "kapali")
        {
            canvas.DrawLine(left, mid + 40, left, mid - 40, blade);
        }
        else
        {
            // Open: the blade swings out from the lower terminal, leaving a gap.
            canvas.DrawLine(left, mid + 40, left - 52, mid - 24, blade);
        }
    }

    private const float TableTop = 70, TableRow = 48;

    private static int TableHeight(TablePicture table) => (int)(TableTop + ((table.Rows.Count + 1) * TableRow) + 24);

    private void DrawTable(SKCanvas canvas, TablePicture table)
    {
        const float left = 24, width = 672;
        FitText(canvas, table.Title, 360, 34, width, 28, Ink);
        // Columns share the width by their longest text, none narrower than twelve letters' worth.
        var weights = Enumerable.Range(0, table.Header.Count)
            .Select(c => (float)Math.Max(12, table.Rows.Select(r => r[c].Length).Append(table.Header[c].Length).Max())).ToList();
        var edges = new float[table.Header.Count + 1];
        for (var c = 0; c < table.Header.Count; c++)
        {
            edges[c + 1] = edges[c] + (width * weights[c] / weights.Sum());
        }
        var rows = table.Rows.Count + 1;
        using var head = FillPaint(Pale);
        using var cell = FillPaint(SKColors.White);
        using var line = Stroke(Ink, 2);
        for (var r = 0; r < rows; r++)
        {
            var y = TableTop + (r * TableRow);
            for (var c = 0; c < table.Header.Count; c++)
            {
                var box = new SKRect(left + edges[c], y, left + edges[c + 1], y + TableRow);
                canvas.DrawRect(box, r == 0 ? head : cell);
                canvas.DrawRect(box, line);
                var text = r == 0 ? table.Header[c] : table.Rows[r - 1][c];
                FitText(canvas, text, box.MidX, box.MidY, box.Width - 12, 22, Ink);
            }
        }
        using var frame = Stroke(Ink, 4);
        canvas.DrawRect(new SKRect(left, TableTop, left + width, TableTop + (rows * TableRow)), frame);
    }
}
