namespace Crossblast.Desktop.Tests;

public sealed class FontLocatorTests
{
    [Fact]
    public void Fontconfig_finds_a_readable_sans_font()
    {
        // CI installs fontconfig and fonts-dejavu-core; a machine without them falls back to Raylib's font.
        var path = FontLocator.Find();
        Assert.NotNull(path);
        Assert.True(FontLocator.IsUsable(path));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("/no/such/font.ttf", false)]
    [InlineData("/etc/hostname", false)]
    public void Only_existing_font_files_are_usable(string path, bool usable) => Assert.Equal(usable, FontLocator.IsUsable(path));
}
