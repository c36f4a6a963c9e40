/*
 * Checks StoredSettings by what ends up on disk: a test sets keys, calls Save, then opens a second
 * instance on the same path and reads the values back. The test framework builds a new object for
 * each test, so each one gets its own random folder and its own log sink. The sink is added in the
 * constructor and has to come off in Dispose, because the sink list in Log outlives the test.
 */
using Vexel.Engine.Logging;
using Vexel.Engine.Storage;

namespace Vexel.Engine.Tests.Storage;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexel-settings-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink _log = new();

    public StoredSettingsTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Neither folder exists at the start, so a plain Save also has to create the two levels above
    /// the file.
    /// </summary>
    private string SettingsPath => Path.Combine(_folder, "nested", "settings.json");

    [Fact]
    public void Values_survive_a_save_and_a_new_instance()
    {
        var settings = new StoredSettings(SettingsPath);
        settings.SetString("server", "https://例子.test/api");
        settings.SetInt("port", -8080);
        // 0.1 has no exact binary form and float.Epsilon is the smallest positive float, so a text
        // form with too few digits would bring back other values. The asserts allow no tolerance.
        settings.SetFloat("zoom", 0.1f);
        settings.SetFloat("tiny", float.Epsilon);
        settings.SetString("gone", "x");
        settings.SetInt("retyped", 1);
        // The key changes from int to string, and the old int must go: after the reload GetInt
        // gives the default 5, not 1.
        settings.SetString("retyped", "now text");
        settings.DeleteKey("gone");
        settings.Save();

        var back = new StoredSettings(SettingsPath);

        Assert.Equal("https://例子.test/api", back.GetString("server"));
        Assert.Equal(-8080, back.GetInt("port"));
        Assert.Equal(0.1f, back.GetFloat("zoom"));
        Assert.Equal(float.Epsilon, back.GetFloat("tiny"));
        Assert.Equal("now text", back.GetString("retyped"));
        Assert.False(back.HasKey("gone"));
        Assert.True(back.HasKey("port"));
        // A key read as another type than it holds gives the caller's default.
        Assert.Equal(5, back.GetInt("retyped", 5));
        Assert.Equal("none", back.GetString("port", "none"));
        Assert.Equal(2.5f, back.GetFloat("missing", 2.5f));
    }

    [Fact]
    public void Unsaved_changes_do_not_reach_the_file()
    {
        var settings = new StoredSettings(SettingsPath);
        settings.SetInt("a", 1);
        settings.Save();
        settings.SetInt("a", 2);
        // Clears memory only. The file still holds the 1 saved before, so a write-through in
        // SetInt or DeleteAll would fail the last assert.
        settings.DeleteAll();

        Assert.False(settings.HasKey("a"));
        Assert.Equal(1, new StoredSettings(SettingsPath).GetInt("a"));
    }

    [Fact]
    public void Saving_replaces_the_file_and_leaves_no_temporary_file()
    {
        var settings = new StoredSettings(SettingsPath);
        for (int i = 0; i < 3; i++)
        {
            settings.SetInt("round", i);
            settings.Save();
        }

        // A temporary file left beside the target would add a second path to this list.
        Assert.Equal([SettingsPath], Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!));
        Assert.Equal(2, new StoredSettings(SettingsPath).GetInt("round"));
    }

    [Fact]
    public void A_failed_save_keeps_the_previous_file()
    {
        var settings = new StoredSettings(SettingsPath);
        settings.SetString("k", "first");
        settings.Save();
        string before = File.ReadAllText(SettingsPath);
        // A folder where the file should be makes the final rename fail after the temporary file was written.
        string blocked = Path.Combine(_folder, "blocked.json");
        Directory.CreateDirectory(blocked);
        var other = new StoredSettings(blocked);
        other.SetString("k", "second");

        Assert.ThrowsAny<IOException>(other.Save);
        // GetFiles skips folders, so "nested" and "blocked.json" don't count; only a leftover
        // temporary file could show up here.
        Assert.Empty(Directory.GetFiles(_folder));
        Assert.Equal(before, File.ReadAllText(SettingsPath));
    }

    /// <summary>
    /// The cases are JSON cut off midway, no text, an array at the root, and well-formed JSON that
    /// lists the same key twice.
    /// </summary>
    [Theory]
    [InlineData("{\"strings\":{\"keys\":[\"a\"],")]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"ints\":{\"keys\":[\"a\",\"a\"],\"values\":[1,2]}}")]
    public void A_corrupt_file_reads_as_empty_is_kept_as_bad_and_logged(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, content);

        var settings = new StoredSettings(SettingsPath);

        Assert.False(settings.HasKey("a"));
        // The bad file is moved, not copied, which frees the path for the next Save.
        Assert.False(File.Exists(SettingsPath));
        Assert.Equal(content, File.ReadAllText(SettingsPath + ".bad"));
        // The text between the brackets depends on the kind of damage, so only the start and the
        // end are compared.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning
            && l.Message.StartsWith($"Settings file {SettingsPath} is corrupt (")
            && l.Message.EndsWith($"kept it as {SettingsPath}.bad and started with empty settings."));

        settings.SetInt("a", 3);
        settings.Save();
        Assert.Equal(3, new StoredSettings(SettingsPath).GetInt("a"));
        Assert.Equal(content, File.ReadAllText(SettingsPath + ".bad"));
    }

    [Fact]
    public void A_missing_file_reads_as_empty_with_a_warning()
    {
        var settings = new StoredSettings(SettingsPath);

        Assert.False(settings.HasKey("anything"));
        // A missing file is logged at Info level, while a corrupt one gives a Warning.
        Assert.True(_log.Contains($"Settings file {SettingsPath} not found; starting with empty settings.", LogLevel.Info));
        // Opening and reading must not create folders; only saving may.
        Assert.False(Directory.Exists(_folder));
    }

    [Fact]
    public void Concurrent_writers_and_savers_lose_nothing()
    {
        var settings = new StoredSettings(SettingsPath);

        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, t =>
        {
            for (int i = 0; i < 200; i++)
            {
                settings.SetInt($"t{t}.{i}", i);
                // i / 2 is never above i, so this reads a key the same worker has already written.
                _ = settings.GetInt($"t{t}.{i / 2}");
                // Saves at i = 0, 50, 100 and 150, so 32 saves run among the writes of eight
                // workers.
                if (i % 50 == 0)
                    settings.Save();
            }
        });
        settings.Save();

        var back = new StoredSettings(SettingsPath);
        // The default -1 tells a lost key apart from a stored 0.
        for (int t = 0; t < 8; t++)
            for (int i = 0; i < 200; i++)
                Assert.Equal(i, back.GetInt($"t{t}.{i}", -1));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!));
    }
}
