using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace FreeKick;

/// <summary>
/// Standard output or error, opened at the first write. Opening a console stream looks up its encoding, which
/// loads the globalization library (20 ms): a window run that prints nothing opens its window without waiting for it.
/// </summary>
internal sealed class ConsoleWriter(Func<TextWriter> open) : TextWriter
{
    private readonly Lazy<TextWriter> _target = new(open, LazyThreadSafetyMode.ExecutionAndPublication);

    public static ConsoleWriter Out { get; } = new(() => Console.Out);
    public static ConsoleWriter Error { get; } = new(() => Console.Error);

    public override Encoding Encoding => _target.Value.Encoding;
    public override IFormatProvider FormatProvider => _target.Value.FormatProvider;
    [AllowNull]
    public override string NewLine { get => _target.Value.NewLine; set => _target.Value.NewLine = value; }
    public override void Write(char value) => _target.Value.Write(value);
    public override void Write(string? value) => _target.Value.Write(value);
    public override void Write(char[] buffer, int index, int count) => _target.Value.Write(buffer, index, count);
    public override void Write(ReadOnlySpan<char> buffer) => _target.Value.Write(buffer);
    public override void WriteLine() => _target.Value.WriteLine();
    public override void WriteLine(string? value) => _target.Value.WriteLine(value);
    public override void WriteLine(ReadOnlySpan<char> buffer) => _target.Value.WriteLine(buffer);

    public override void Flush()
    {
        if (_target.IsValueCreated) _target.Value.Flush();
    }
}
