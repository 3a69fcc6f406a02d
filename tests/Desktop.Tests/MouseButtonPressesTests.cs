using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>The window's quick clicks: the press callback must find the window library inside the raylib the game ships.</summary>
public sealed class MouseButtonPressesTests
{
    [Fact]
    public void The_window_librarys_press_callback_is_found_in_the_shipped_raylib()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(MouseButtonPresses.TryFindWindowFunctions(out var currentContext, out var setCallback),
            "raylib's symbol table no longer names the window library's functions: quick clicks would go unseen again");
        Assert.NotEqual(0, currentContext);
        Assert.NotEqual(currentContext, setCallback);
    }
}
