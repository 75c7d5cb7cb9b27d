using System.Diagnostics;

namespace Rollbeat.Tests.Support;

/// <summary>Runs the built game as its own process, with no display unless the test gives one, and collects what it prints.</summary>
public static class GameChild
{
    public sealed record Result(int Code, string Stdout, string Stderr)
    {
        public string Output => Stdout + Stderr;
    }

    public static Result Run(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "rollbeat.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            if (value == null) psi.Environment.Remove(name); else psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        // A generous bound: a run given --quit-after 90 on a loaded machine must not be cut off.
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return new Result(p.ExitCode, outp.Result, err.Result);
    }
}
