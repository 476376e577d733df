using System.Diagnostics;

namespace MotoPatrol.Rigs;

/// <summary>Runs the road network tools (Debian's sumo package) for the tests and the benchmarks.</summary>
public static class NetworkTools
{
    /// <summary>Whether a program of that name is on the search path.</summary>
    public static bool Has(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    /// <summary>Runs a tool in a folder, with the tools' own data from the package (not the web); its exit code and output.</summary>
    public static (int ExitCode, string Output) Run(string name, string folder, params string[] args)
    {
        var info = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        info.Environment["SUMO_HOME"] = "/usr/share/sumo";
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using Process p = Process.Start(info)!;
        Task<string> error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + error.Result);
    }
}
