using Stackwell.Platform;

namespace Stackwell.Platform.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_reopen_and_the_previous_copy_is_kept()
    {
        var store = SettingsStore.Open(_dir);
        store.SetInt("Swipe", 1);
        store.SetString("playerData", "abc");
        store.SetInt("Swipe", 0);
        var again = SettingsStore.Open(_dir);
        Assert.Equal(0, again.GetInt("Swipe", 7));
        Assert.Equal("abc", again.GetString("playerData"));
        Assert.Equal(5, again.GetInt("missing", 5));
        Assert.True(File.Exists(Path.Combine(_dir, SettingsStore.FileName + ".bak")));
        Assert.False(File.Exists(Path.Combine(_dir, SettingsStore.FileName + ".tmp")));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_untouched_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, SettingsStore.FileName);
        File.WriteAllText(path, "{ not json");
        var lines = new List<string>();
        var store = SettingsStore.Open(_dir, lines.Add);
        Assert.False(store.HasKey("Swipe"));
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal("{ not json", File.ReadAllText(store.SetAsidePath!));
        Assert.Single(lines);
        store.SetInt("Swipe", 1);
        Assert.Equal(1, SettingsStore.Open(_dir).GetInt("Swipe"));
    }
}
