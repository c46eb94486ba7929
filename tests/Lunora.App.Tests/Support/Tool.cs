using System.Diagnostics;
using Xunit;

namespace Lunora.App.Tests.Support;

/// <summary>A command-line tool that reads back what the code wrote (poppler's pdftotext, pdfinfo, pdftoppm, …).</summary>
public static class Tool
{
    /// <summary>Runs <paramref name="tool"/> with its arguments as a list (never a shell line) and returns what it printed; it must succeed.</summary>
    public static string Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, StandardOutputEncoding = System.Text.Encoding.UTF8 };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{tool} failed: {error}");
        return output;
    }
}
