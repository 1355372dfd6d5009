using System.Text;

namespace Client;

/// <summary>
/// Standard error, reached only when something is written: setting up the console costs a start some milliseconds,
/// and the package and content checks that take this writer write nothing while their outputs are current.
/// </summary>
sealed class StandardErrorOnFirstWrite : TextWriter
{
    public static readonly StandardErrorOnFirstWrite Instance = new();

    public override Encoding Encoding => Console.Error.Encoding;

    public override void Write(char value) => Console.Error.Write(value);

    public override void Write(string? value) => Console.Error.Write(value);

    public override void WriteLine(string? value) => Console.Error.WriteLine(value);

    public override void Flush() => Console.Error.Flush();
}
