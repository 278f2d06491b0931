namespace Hammerdown.Autoplay;

/// <summary>Takes the pictures of the tour's named moments; the window host provides one.</summary>
public interface IAutoplayCamera : IDisposable
{
    /// <summary>Saves a picture of the scene as it is now; the file's path, or null when it failed.</summary>
    string? Save(Hammerdown.Platform.Engine.Scene? scene, string name);
}
