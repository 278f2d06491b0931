using Hammerdown.Platform.Services;

namespace Hammerdown.Desktop;

/// <summary>Sets up the platform services from the settings and runs the game in a window or headless.</summary>
public static class DesktopApp
{
    public static int Run(Settings settings)
    {
        Console.Error.WriteLine("window not available yet");
        return 0;
    }
}
