/*
 * Pins down which names may be used as paths below a root folder. Refused names must be reported
 * three ways: Check throws with the caller's source text and the reason in the message, and IsSafe
 * returns false.
 */
namespace VellumEngine.Tests.Bundles;

public sealed class SafePathTests
{
    [Theory]
    [InlineData("../secret", "\"..\" part")]
    [InlineData("ui/../../etc/passwd", "\"..\" part")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("ui\\bag.vellum3d", "backslash")]
    [InlineData("C:/Windows/win.ini", "drive letter")]
    [InlineData("c:bag", "drive letter")]
    [InlineData("ui//bag", "empty path part")]
    [InlineData("./bag", "\".\" part")]
    [InlineData("", "empty")]
    [InlineData("bag\0.vellum3d", "control character")]
    public void Names_that_could_leave_their_folder_are_refused(string name, string reason)
    {
        var error = Assert.Throws<UnsafePathException>(() => SafePath.Check(name, "manifest line 3"));
        Assert.Contains("manifest line 3", error.Message);
        Assert.Contains(reason, error.Message);
        Assert.False(SafePath.IsSafe(name));
    }

    [Fact]
    public void Plain_relative_names_resolve_inside_the_root()
    {
        var root = Path.Combine(Path.GetTempPath(), "root");
        Assert.Equal(Path.Combine(root, "lua", "lua_view_bag.vellum3d"), SafePath.Resolve(root, "lua/lua_view_bag.vellum3d", "test"));
        Assert.True(SafePath.IsSafe("ui/bag.vellum3d"));
        // Dots are refused only as a whole part; "..hidden" and "..txt" merely contain them.
        Assert.True(SafePath.IsSafe("..hidden/file..txt"));
        // The target is a sibling whose full path also starts with the text of root, so a bare
        // prefix comparison would let it through.
        Assert.Throws<UnsafePathException>(() => SafePath.Resolve(root, "../root2/x", "test"));
    }
}
