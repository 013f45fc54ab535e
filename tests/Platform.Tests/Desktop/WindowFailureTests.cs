/*
 * Checks which raylib trace lines count as a failure to create the window, and which report a
 * lesser problem that the start can survive.
 */
using Platform.Hosting.Desktop;

namespace Platform.Tests.Desktop;

public class WindowFailureTests
{
    /// <summary>
    /// The prefix alone cannot decide: lines beginning with "GLFW: Error:" appear on both sides, so
    /// the test for failure has to look further into the text.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Failed to initialize Window", true)]
    [InlineData("GLAD: Cannot load OpenGL extensions", true)]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :99", true)]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", true)]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to set window icon", false)]
    [InlineData("GLFW: Error: 65548 Description: Wayland: The platform does not support setting the window position", false)]
    [InlineData("GLFW: Failed to get monitor", false)]
    public void Only_the_lines_of_a_window_raylib_could_not_make_end_the_start(string line, bool fails) =>
        Assert.Equal(fails, RaylibTrace.IsWindowFailure(line));
}
