using System.Runtime.InteropServices;

namespace Pekora.Window.Platform;

/// <summary>
/// What draws the window's pixels. A software rasteriser (Mesa's llvmpipe or softpipe, SwiftShader, a virtual screen
/// without a GPU) pays for every multisample on the processor, so anti-aliasing is off there unless asked for.
/// </summary>
internal static partial class GlRenderer
{
    private const uint GlRendererName = 0x1F01;
    private const uint GlMultisample = 0x809D;

    /// <summary>
    /// Before a window exists (multisampling is chosen with it, and on a software renderer asking for it alone costs
    /// a third of a second of start-up): the renderer the last start found, remembered in <paramref name="remembered"/>;
    /// else a software renderer when the environment forces one or no GPU render node is there to use.
    /// </summary>
    public static bool ExpectSoftware(string? remembered)
    {
        if (remembered is not null && File.Exists(remembered))
        {
            try
            {
                return IsSoftware(File.ReadAllText(remembered));
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        var driver = Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
        if (forced is { Length: > 0 } and not "0" and not "false" || driver is "llvmpipe" or "softpipe" or "swr")
        {
            return true;
        }

        return OperatingSystem.IsLinux() && !HasRenderNode();
    }

    /// <summary>Keeps the renderer's name for the next start; a cache folder that cannot be written only costs that guess.</summary>
    public static void Remember(string? path, string? name)
    {
        if (path is null || name is null)
        {
            return;
        }

        try
        {
            if (!File.Exists(path) || File.ReadAllText(path) != name)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, name);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static bool HasRenderNode()
    {
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any();
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Loads Mesa's software driver ahead of the window, on the calling thread, when a software renderer is expected
    /// (a virtual screen, a machine without a GPU): mapping it and its compiler libraries is about 30 ms of the
    /// window's start that can run beside the program's own. GL's loader finds it loaded and shares it; elsewhere
    /// (a GPU, another GL vendor, no Mesa) nothing is loaded.
    /// </summary>
    public static void PreloadSoftwareDriver()
    {
        if (!OperatingSystem.IsLinux() || !ExpectSoftware(remembered: null))
        {
            return;
        }

        foreach (var folder in DriverFolders())
        {
            var driver = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(driver) && NativeLibrary.TryLoad(driver, out _))
            {
                return;
            }
        }
    }

    /// <summary>Where Mesa looks for its drivers: the environment's folders first, then the system's library folders.</summary>
    private static IEnumerable<string> DriverFolders()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") is { Length: > 0 } configured)
        {
            foreach (var folder in configured.Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                yield return folder;
            }
        }

        var triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            _ => null,
        };
        if (triplet is not null)
        {
            yield return $"/usr/lib/{triplet}/dri";
        }

        yield return "/usr/lib64/dri";
        yield return "/usr/lib/dri";
    }

    /// <summary>The current context's renderer name, or null where the GL library cannot be asked.</summary>
    public static string? Name()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            return Marshal.PtrToStringUTF8(GetString(GlRendererName));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public static bool IsSoftware(string? name) =>
        name is not null && (name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
            || name.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));

    /// <summary>Stops multisampling on a context that was made with it (the window hint can no longer be taken back).</summary>
    public static void DisableMultisample()
    {
        if (OperatingSystem.IsLinux())
        {
            Disable(GlMultisample);
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void Disable(uint capability);
}
