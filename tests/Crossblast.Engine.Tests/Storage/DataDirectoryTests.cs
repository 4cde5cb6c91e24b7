/*
 * Pins down how DataDirectory picks the save folder: --data-dir beats the configured folder, which
 * beats the user data folder. The environment is passed in as a function, so the first theory does
 * not depend on the machine's variables.
 */
using Crossblast.Engine.Storage;

namespace Crossblast.Engine.Tests.Storage;

public sealed class DataDirectoryTests
{
    /// <summary>
    /// A relative XDG_DATA_HOME is ignored in favour of the folder under HOME, and the last of
    /// several --data-dir options wins.
    /// </summary>
    public static TheoryData<string[], string?, string?, string> Cases => new()
    {
        // args, configured, XDG_DATA_HOME, expected
        { new string[0], null, null, "/home/ann/.local/share/crossblast" },
        { new string[0], null, "/xdg", "/xdg/crossblast" },
        { new string[0], null, "relative/xdg", "/home/ann/.local/share/crossblast" },
        { new string[0], "/configured", "/xdg", "/configured" },
        { new[] { "--headless", "--data-dir", "/cli" }, "/configured", "/xdg", "/cli" },
        { new[] { "--data-dir=/cli" }, "/configured", null, "/cli" },
        { new[] { "--data-dir", "/first", "--data-dir", "/last" }, null, null, "/last" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_folder_comes_from_the_command_line_then_the_setting_then_the_user_data_folder(
        string[] args, string? configured, string? xdg, string expected)
    {
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => "/home/ann", _ => null };
        Assert.Equal(expected, DataDirectory.Resolve(args, configured, environment: Env));
        Assert.Equal(Path.Combine(expected, DataDirectory.StoreFileName), DataDirectory.StorePath(args, configured, environment: Env));
    }

    /// <summary>
    /// In the third case the next argument is itself an option, so it is not taken as the folder
    /// name.
    /// </summary>
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir=")]
    [InlineData("--data-dir", "--headless")]
    public void The_option_without_a_folder_is_an_error(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => DataDirectory.Resolve(args));
        Assert.Contains("--data-dir", error.Message);
    }
}
