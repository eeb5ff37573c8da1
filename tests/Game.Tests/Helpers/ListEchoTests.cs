using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Helpers;

/// <summary>The echo answers "the same" only for the same items in the same order as at the last check.</summary>
public sealed class ListEchoTests
{
    private static readonly string A = "a", B = "b", C = "c";

    [Theory]
    [InlineData("ab", "ab", true)]
    [InlineData("ab", "ba", false)] // the same items, another order
    [InlineData("abc", "ab", false)] // one gone from the end
    [InlineData("ab", "abc", false)] // one more
    [InlineData("", "", true)]
    public void It_knows_a_list_again_only_as_it_was(string first, string then, bool same)
    {
        var echo = new ListEcho<string>();
        Assert.False(echo.Same(Items(first))); // the first check has nothing to compare with
        Assert.Equal(same, echo.Same(Items(then)));
        Assert.True(echo.Same(Items(then))); // and it now holds the second
    }

    private static List<string> Items(string names) => names.Select(c => c switch { 'a' => A, 'b' => B, _ => C }).ToList();
}
