/*
 * Checks that ObjectHelper.Swap exchanges two variables' references and leaves the list objects
 * themselves where they are.
 */
using Core;

namespace Core.Tests.Support;

public class ObjectHelperTests
{
    [Fact]
    public void Swap_TwoLists_ExchangesTheReferences()
    {
        var first = new List<int> { 1 };
        var second = new List<int> { 2 };
        var (a, b) = (first, second);
        ObjectHelper.Swap(ref a, ref b);
        Assert.Same(second, a);
        Assert.Same(first, b);
    }
}
