namespace HotSync.Tool.Tests.Serve;

/// <summary>A string writer that server threads and the test can use at once.</summary>
internal sealed class SynchronizedStringWriter : StringWriter
{
    private readonly Lock _lock = new();

    public override void Write(char value)
    {
        lock (_lock)
        {
            base.Write(value);
        }
    }

    public override void Write(string? value)
    {
        lock (_lock)
        {
            base.Write(value);
        }
    }

    public override void WriteLine(string? value)
    {
        lock (_lock)
        {
            base.WriteLine(value);
        }
    }

    public override Task WriteLineAsync(string? value)
    {
        WriteLine(value);
        return Task.CompletedTask;
    }

    public override string ToString()
    {
        lock (_lock)
        {
            return base.ToString();
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> lines have been written, and returns them.</summary>
    public async Task<string[]> WaitForLinesAsync(int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        string[] lines;
        while ((lines = ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)).Length < count && DateTime.UtcNow < deadline)
        {
            await Task.Delay(10);
        }
        return lines;
    }

    /// <summary>Waits for the "serving ... at URL" line, failing early if the command ends first.</summary>
    public async Task<Uri> WaitForUrlAsync(Task<int> command)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            var text = ToString();
            var at = text.IndexOf(" at ", StringComparison.Ordinal);
            if (at >= 0 && text.IndexOf(" (Ctrl+C", at, StringComparison.Ordinal) is var end and > 0)
            {
                return new Uri(text[(at + 4)..end]);
            }
            Assert.False(command.IsCompleted, $"serve ended early: {text}");
            await Task.Delay(20);
        }
        throw new TimeoutException("serve printed no URL");
    }
}
