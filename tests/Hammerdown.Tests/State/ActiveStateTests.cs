/*
 * Checks that SaveObjectActiveState restores whether an object is shown from a stored number and
 * remembers later changes. Build makes a small scene on a given store and loads it; calling it
 * twice with the same store stands for two starts of the game.
 */
using Hammerdown.Platform.Storage;

namespace Hammerdown.Tests.State;

[Collection("Scene")]
public class ActiveStateTests
{
    /// <summary>
    /// Both objects are named Hint under the same parent, so they get the same key. Statics are
    /// reset first, and the store, the keys and the shown state are set before Load, because the
    /// stored value is applied there.
    /// </summary>
    private static (GameObject a, GameObject b, MemoryLogSink log) Build(MemoryKeyValueStore store, bool bShown)
    {
        Hammerdown.Platform.Engine.Scene.ResetEngine();
        GameStatics.Reset();
        KeyValueStore.backend = store;
        var log = new MemoryLogSink();
        Debug.ClearSinks();
        Debug.AddSink(log);
        var scene = new Hammerdown.Platform.Engine.Scene();
        var canvas = new GameObject("Canvas");
        var panel = new GameObject("Panel", canvas);
        var a = new GameObject("Hint", panel);
        var b = new GameObject("Hint", panel);
        foreach (var o in new[] { a, b })
        {
            var s = o.AddComponent<SaveObjectActiveState>();
            s.GenerateKeyByPath();
        }
        b.SetActive(bShown);
        new GameObject("System").AddComponent<LocalDataBase>();
        scene.Load();
        return (a, b, log);
    }

    [Fact]
    public void KeyIsThePathUpToTheRoot()
    {
        var (a, _, _) = Build(new MemoryKeyValueStore(), true);
        Assert.Equal("Hint<-Panel<-Canvas", a.GetComponent<SaveObjectActiveState>().keyName);
    }

    [Fact]
    public void WithoutAStoredValueObjectsKeepTheirSceneStateAndNothingIsWritten()
    {
        var store = new MemoryKeyValueStore();
        var (a, b, log) = Build(store, false);
        Assert.True(a.activeSelf);
        Assert.False(b.activeSelf);
        Assert.False(store.HasKey("Hint<-Panel<-Canvas"));
        // The log must hold a whole line "-1", not merely a line containing it.
        Assert.Contains("-1", log.Lines);
    }

    /// <summary>
    /// Only 1 shows the objects; any other stored number tried here hides them, even -1.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void StoredValueDecidesAtStartUpAndEqualPathsShareIt(int stored, bool shown)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("Hint<-Panel<-Canvas", stored);
        // b starts in the opposite state, so its check passes only if the stored value was
        // applied.
        var (a, b, _) = Build(store, !shown);
        Assert.Equal(shown, a.activeSelf);
        Assert.Equal(shown, b.activeSelf);
    }

    [Fact]
    public void ShowingOrHidingThroughTheComponentIsRemembered()
    {
        var store = new MemoryKeyValueStore();
        var (a, _, _) = Build(store, true);
        a.GetComponent<SaveObjectActiveState>().SetActiveOvverided(false);
        Assert.False(a.activeSelf);
        // Writes pending changes out before the store is read directly.
        KeyValueStore.Flush();
        Assert.Equal(0, store.Raw("Hint<-Panel<-Canvas")?.value);
        var (a2, _, _) = Build(store, true);
        Assert.False(a2.activeSelf);
    }
}
