/*
 * Gives a test a private content folder holding the game's layers and whatever scenes and
 * templates it writes. Scene and Template return the fixture so calls can be chained; Load then
 * reads the folder as it stands, so files must be written before it. Disposing deletes the folder.
 */
using Trekline.Engine;

namespace Trekline.Tests;

/// <summary>A content folder written to a temporary directory, file by file.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "trekline-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(Folder, "templates"));
        File.Copy(Path.Combine(RepoPaths.Content, "layers.json"), Path.Combine(Folder, "layers.json")); // the game's layer names
    }

    public string Folder { get; }

    public ContentFixture Scene(string name, string json)
    {
        File.WriteAllText(Path.Combine(Folder, "scenes", name + ".json"), json);
        return this;
    }

    public ContentFixture Template(string name, string json)
    {
        File.WriteAllText(Path.Combine(Folder, "templates", name + ".json"), json);
        return this;
    }

    public ContentLibrary Load()
    {
        ComponentRegistry registry = Trekline.TreklineGame.CreateRegistry();
        // Components declared in the test assembly become usable in the JSON next to the game's
        // own.
        registry.RegisterAssembly(typeof(ContentFixture).Assembly);
        // Only the sound name "Beep" resolves to a clip; any other name gives null.
        return ContentLibrary.Load(Folder, registry, name => name == "Beep" ? Beep : null);
    }

    public static readonly AudioClip Beep = ToneSynth.Tone("Beep", Waveform.Sine, 440, 440, 0.1f);

    /// <summary>The message of the content error the folder gives.</summary>
    public string LoadError() => Assert.Throws<ContentException>(() => Load()).Message;

    public void Dispose()
    {
        // A folder that is still in use or already gone must not fail the test that used it.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
