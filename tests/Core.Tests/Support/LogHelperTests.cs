/*
 * Checks what LogHelper writes, and what it leaves unwritten, by recording engine log lines into a
 * list through EngineLog.Capture. Trace is expected to reach that log, while Log, Warning, Error
 * and Exception must stay silent and must not even turn their argument into text. The colour
 * markup builder is not public, so the tests reach it by reflection through the ColorLog helper
 * below. Labelled counts its own conversions, which shows a wasted ToString call that the log
 * lines alone would not reveal.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Core;
using HotSync.Platform.Logging;

namespace Core.Tests.Support;

public class LogHelperTests
{
    [Fact]
    public void Trace_Number_WritesItsTextToTheEngineLog()
    {
        var lines = new List<string>();
        var marker = 424242;
        using (EngineLog.Capture(lines))
        {
            LogHelper.Trace(marker);
        }
        Assert.Contains("424242", lines);
    }

    [Fact]
    public void Trace_Object_WritesWhatItsToStringReturns()
    {
        var lines = new List<string>();
        using (EngineLog.Capture(lines))
        {
            LogHelper.Trace(new Labelled("trace-object-text"));
        }
        Assert.Contains("trace-object-text", lines);
    }

    [Fact]
    public void Trace_Null_ThrowsNullReference()
    {
        Assert.Throws<NullReferenceException>(() => LogHelper.Trace(null!));
    }

    [Fact]
    public void SilentEntryPoints_NullOrText_WriteNothingAndDoNotConvert()
    {
        var lines = new List<string>();
        // Passed to Log as an object, so a conversion would raise its counter even if the
        // resulting text were then thrown away.
        var watched = new Labelled("must-not-appear");
        using (EngineLog.Capture(lines))
        {
            LogHelper.Log((string?)null);
            LogHelper.Log((object?)null);
            LogHelper.Log(watched);
            LogHelper.Log("must-not-appear");
            LogHelper.Warning(null);
            LogHelper.Warning("must-not-appear");
            LogHelper.Error((string?)null);
            LogHelper.Error((Exception?)null);
            LogHelper.Error(new InvalidOperationException("must-not-appear"));
            LogHelper.Exception(null);
            LogHelper.Exception(new InvalidOperationException("must-not-appear"));
        }
        Assert.DoesNotContain(lines, line => line.Contains("must-not-appear", StringComparison.Ordinal));
        Assert.Equal(0, watched.Conversions);
    }

    /// <summary>
    /// A null text leaves the brackets in place and empty, so the markup keeps its shape.
    /// </summary>
    [Theory]
    [InlineData("hello", "red", "<color=red>[hello]</color>")]
    [InlineData(null, "green", "<color=green>[]</color>")]
    public void ColorLog_TextAndColour_WrapsInColourMarkup(string? text, string colour, string expected)
    {
        Assert.Equal(expected, ColorLog(text, colour));
    }

    [Fact]
    public void ColorLog_Number_UsesItsOwnTextFormInTheCurrentCulture()
    {
        // InvariantCulture is read-only, so a clone is needed before its separator can be changed.
        // With a comma set, 1.5 must come out as "1,5".
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = comma;
            Assert.Equal("<color=orange>[1,5]</color>", ColorLog(1.5, LogHelper.ColorForOrange));
        }
        finally
        {
            // The current culture outlives the test body, so it is put back even when the
            // assertion fails.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void ColourNames_AtStart_AreTheMarkupNames()
    {
        Assert.Equal(("green", "orange", "red"), (LogHelper.ColorForGreen, LogHelper.ColorForOrange, LogHelper.ColorForRed));
    }

    private static string ColorLog(object? value, string colour)
    {
        // The method is looked up by name at run time: renaming it, or making it public, makes
        // GetMethod return null and breaks these tests without a compile error.
        var colorLog = typeof(LogHelper).GetMethod("ColorLog", BindingFlags.NonPublic | BindingFlags.Static)!;
        return ((StringBuilder)colorLog.Invoke(null, [value, colour])!).ToString();
    }

    private sealed class Labelled(string text)
    {
        public int Conversions { get; private set; }

        public override string ToString()
        {
            Conversions++;
            return text;
        }
    }
}
