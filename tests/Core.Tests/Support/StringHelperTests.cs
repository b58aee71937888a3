/*
 * Checks StringHelper's number parsing, which answers 0 where text cannot be read instead of
 * throwing, and its list joining.
 */
using Core;

namespace Core.Tests.Support;

public class StringHelperTests
{
    /// <summary>
    /// Surrounding blanks and a sign are accepted. A value beyond the int range gives 0 and is not
    /// clamped, while int.MaxValue itself still parses.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("-17", -17)]
    [InlineData("+8", 8)]
    [InlineData("4x", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("99999999999", 0)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("1.5", 0)]
    public void ToInt_Text_ParsesLenientlyOrGivesZero(string? text, int expected)
    {
        Assert.Equal(expected, StringHelper.ToInt(text));
    }

    [Theory]
    [InlineData(" 99999999999\t", 99999999999L)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("9223372036854775808", 0L)]
    [InlineData("abc", 0L)]
    [InlineData(null, 0L)]
    public void ToLong_Text_ParsesLenientlyOrGivesZero(string? text, long expected)
    {
        Assert.Equal(expected, StringHelper.ToLong(text));
    }

    [Fact]
    public void ListToString_Numbers_JoinsWithSeparatorOnlyBetween()
    {
        Assert.Equal("1,2,3", StringHelper.ListToString(new List<int> { 1, 2, 3 }, ","));
        Assert.Equal(string.Empty, StringHelper.ListToString(new List<int>(), ","));
    }

    [Fact]
    public void ListToString_NullElement_AddsNothingButKeepsSeparators()
    {
        // A null element counts as empty text, so both separators around it remain.
        Assert.Equal("a--c", StringHelper.ListToString(new List<string?> { "a", null, "c" }, "-"));
    }
}
