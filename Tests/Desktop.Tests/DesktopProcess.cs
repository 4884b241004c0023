using System.Diagnostics;
using System.Reflection;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>Starts the built executable as a player would and collects what it said.</summary>
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>Folder of the built executable (Desktop/bin/&lt;configuration&gt;/&lt;framework&gt;/).</summary>
    public static string OutputFolder { get; } = typeof(DesktopProcess).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopOutput").Value!;

    /// <param name="args">the executable's command line</param>
    /// <param name="environment">variables to set; a null value removes the variable</param>
    /// <param name="folder">the folder of the executable to run, the built one when null</param>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null,
        string? folder = null)
    {
        var limit = timeout ?? Timeout;
        folder ??= OutputFolder;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(Path.Combine(folder, "IslandDrones.dll"));
        foreach (string a in args)
            start.ArgumentList.Add(a);
        if (environment != null)
        {
            foreach (var (key, value) in environment)
            {
                if (value == null)
                    start.Environment.Remove(key);
                else
                    start.Environment[key] = value;
            }
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {limit}: {stderr.Result}");
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The "window: WxH" line the executable prints once its window is up.</summary>
    public static (int Width, int Height) WindowSize(Result r)
    {
        string line = r.Stdout.Split('\n').Single(l => l.StartsWith("window: ", StringComparison.Ordinal));
        string[] wh = line["window: ".Length..].Trim().Split('x');
        return (int.Parse(wh[0]), int.Parse(wh[1]));
    }

    public static ImageResult LoadPng(string path)
    {
        using var file = File.OpenRead(path);
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>A fresh file name in a folder of the test's own.</summary>
    public static string TempPng(string name) =>
        Path.Combine(Directory.CreateTempSubdirectory("islanddrones-test-").FullName, name);
}

/// <summary>Pixel access for the checks on screenshots.</summary>
public static class ImageExtensions
{
    public static (byte R, byte G, byte B) Pixel(this ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    /// <summary>How many pixels of the rectangle differ from the colour by more than the tolerance in some channel.</summary>
    public static int CountDifferent(this ImageResult img, int x0, int y0, int x1, int y1, (byte R, byte G, byte B) colour, int tolerance = 24)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var p = img.Pixel(x, y);
            if (Math.Abs(p.R - colour.R) > tolerance || Math.Abs(p.G - colour.G) > tolerance || Math.Abs(p.B - colour.B) > tolerance)
                n++;
        }
        return n;
    }
}
