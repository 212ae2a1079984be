namespace Vendril.Tests;

/// <summary>The program run in this process as a player starts it, with what it prints caught.</summary>
internal static class ProgramRun
{
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
