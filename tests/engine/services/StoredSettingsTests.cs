/*
 * Saves settings through one StoredSettings and reads them through a fresh one on the same path,
 * so a value that lives only in memory cannot pass for a stored one. Failed loads and saves are
 * observed as lines in the host's Errors, not as exceptions. To make a save fail, one test blocks
 * the ".partial" path that the save needs and another stores a text that is too long.
 */
namespace Tickroom.Engine.Tests;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private string FilePath => Path.Combine(_host.Engine.App.DataFolder, "other.json");

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Only_saved_values_reach_the_next_run_and_no_other_user_can_read_them()
    {
        StoredSettings settings = Open();
        settings.Set("text", "通知 \"x\"\n");
        settings.Set("whole", -5);
        settings.Set("fraction", 0.1f);
        settings.Save();
        settings.Set("unsaved", 1);

        settings = Open();

        Assert.Equal("通知 \"x\"\n", settings.GetString("text"));
        Assert.Equal(-5, settings.GetInt("whole"));
        Assert.Equal(0.1f, settings.GetFloat("fraction"));
        // A text asked for as a number gives the fallback, and the assertion on Errors below shows
        // that this is not reported.
        Assert.Equal(7, settings.GetInt("text", fallback: 7));
        Assert.False(settings.Has("unsaved"));
        Assert.Empty(_host.Errors);
        // Windows has no Unix file modes, and reading one there throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        }
    }

    /// <summary>
    /// The cases are an empty file, one cut off inside a value, a value of the wrong kind, an
    /// invalid literal beside a secret, and a root that is no object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"volume\":\"0.")]
    [InlineData("{\"volume\":{}}")]
    [InlineData("{\"volume\":nil,\"key\":\"Secret1\"}")]
    [InlineData("[]")]
    public void Damaged_file_gives_defaults_and_one_line_that_shows_no_value(string content)
    {
        File.WriteAllText(FilePath, content);

        Assert.Equal(1f, Open().GetFloat("volume", fallback: 1));
        Assert.DoesNotContain("Secret1", Assert.Single(_host.Errors));
    }

    [Fact]
    public void Failed_save_keeps_the_old_file_and_is_made_up_by_the_next()
    {
        StoredSettings settings = Open();
        settings.Set("skin", 1);
        settings.Save();

        // A folder at the draft's path keeps the draft from being created, so the save fails
        // before the real file is touched.
        Directory.CreateDirectory(FilePath + ".partial");
        settings.Set("skin", 2);
        settings.Save();
        Assert.Single(_host.Errors);
        Assert.Equal(1, Open().GetInt("skin"));

        Directory.Delete(FilePath + ".partial");
        // Nothing is set between the two saves, so the failed one must have left the value marked
        // as still to be written.
        settings.Save();
        Assert.Equal(2, Open().GetInt("skin"));
    }

    [Fact]
    public void Value_too_long_to_be_written_costs_one_line_and_not_the_file()
    {
        StoredSettings settings = Open();
        settings.Set("skin", 1);
        settings.Save();
        long saved = new System.IO.FileInfo(FilePath).Length;

        // The longest text that the JSON writer takes is a third of a gigabyte in UTF-8. The engine saves at its
        // close, where a throw would abort the process.
        settings.Set("config", new string('a', 166_666_667));
        settings.Save();

        Assert.Contains("too large", Assert.Single(_host.Errors));
        // An unchanged length shows that the file was neither cut short nor partly overwritten.
        Assert.Equal(saved, new System.IO.FileInfo(FilePath).Length);
        Assert.Equal(1, Open().GetInt("skin"));
    }

    [Fact]
    public void Removed_value_is_gone_from_the_next_run()
    {
        StoredSettings settings = Open();
        settings.Set("a", 1);
        settings.Set("b", 2);
        settings.Save();

        settings.Remove("a");
        // Removing a key that does not exist must pass without an exception.
        settings.Remove("never set");
        settings.Save();

        Assert.False(Open().Has("a"));
        Assert.Equal(2, Open().GetInt("b"));
    }

    private StoredSettings Open() => new(FilePath);
}
