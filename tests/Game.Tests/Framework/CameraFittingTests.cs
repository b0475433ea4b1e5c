/*
 * Checks how CameraInstaller adapts a camera to the screen so that the width seen at the reference
 * resolution is kept. Make sets up a host with the wanted screen size, one camera at 60 degrees
 * and an installer with a 1080 by 1920 reference. Each test then changes what it needs before it
 * calls Process, which registers and fits the cameras.
 */
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests.Framework;

public sealed class CameraFittingTests
{
    /// <summary>
    /// The host is returned undisposed and belongs to the caller, which is why each test wraps it
    /// in a using block.
    /// </summary>
    static (EngineHost host, CameraInstaller installer, Camera camera) Make(int width, int height, bool scale = true)
    {
        var host = new EngineHost(new EngineOptions { ScreenWidth = width, ScreenHeight = height }).MakeCurrent();
        var camera = GameObject.Detached("camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var installer = GameObject.Detached("installer").AddComponent<CameraInstaller>();
        installer.scaleFOV = scale;
        installer.cameras = [camera];
        installer.targetResolution = new Vector2(1080, 1920);
        return (host, installer, camera);
    }

    /// <summary>
    /// The tangent of the half angle is scaled by reference aspect over screen aspect. For 1080 by
    /// 2340 that is 0.5625 / 0.4615 = 1.219, and tan 30 degrees times 1.219 gives 35.13 degrees,
    /// doubled 70.26. The wider 1536 by 2048 screen has the factor 0.75 and narrows the angle.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 60f)]
    [InlineData(1080, 2340, 70.26f)]
    [InlineData(1536, 2048, 46.83f)]
    public void The_vertical_angle_keeps_the_reference_width_of_view(int width, int height, float expected)
    {
        var (host, installer, camera) = Make(width, height);
        using (host)
        {
            installer.Process();
            Assert.Equal(expected, camera.FieldOfView, 0.005f);
            installer.Resize(); // fitting again starts from the registered value
            Assert.Equal(expected, camera.FieldOfView, 0.005f);
            Assert.Contains(host.LogEntries, e => e.Message.StartsWith($"Current screen size is {width}x{height}. Aspect ratio is 0.", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void An_orthographic_camera_goes_through_the_same_angular_formula()
    {
        var (host, installer, camera) = Make(1080, 2340);
        using (host)
        {
            camera.Orthographic = true;
            camera.OrthographicSize = 60f;
            installer.Process();
            // The size is treated as if it were an angle, giving 70.26, where plain scaling would
            // give 73.1. The field of view is left alone.
            Assert.Equal(70.26f, camera.OrthographicSize, 0.005f);
            Assert.Equal(60f, camera.FieldOfView);
        }
    }

    [Fact]
    public void A_landscape_reference_is_clamped_to_a_square_one()
    {
        var (host, installer, camera) = Make(1000, 1000);
        using (host)
        {
            installer.targetResolution = new Vector2(1920, 1080);
            installer.clampAspectRatio = true;
            installer.Process();
            // With the reference held at 1:1 the square screen matches it, so nothing changes.
            // Unclamped, the 16:9 reference would widen the angle to about 91.5.
            Assert.Equal(60f, camera.FieldOfView, 0.005f);
        }
    }

    [Fact]
    public void Switched_off_fitting_changes_nothing_and_only_Resize_says_so()
    {
        var (host, installer, camera) = Make(1080, 2340, scale: false);
        using (host)
        {
            installer.Process();
            installer.AddCamera(camera, true);
            // Process and AddCamera skip the work silently, so the single entry found below can
            // only come from Resize.
            Assert.Empty(host.LogEntries);
            installer.Resize();
            Assert.Equal(60f, camera.FieldOfView);
            Assert.Equal("Resize is disabled in Installer's settings", Assert.Single(host.LogEntries).Message);
        }
    }

    [Fact]
    public void A_camera_is_registered_once_with_the_value_it_had_then()
    {
        var (host, installer, camera) = Make(1080, 2340);
        using (host)
        {
            installer.cameras = [];
            installer.Process();
            installer.AddCamera(camera, true);
            // The second call must not take the fitted 70.26 as a new starting value, which would
            // widen the view again to about 81.2.
            installer.AddCamera(camera, true);
            Assert.Equal(70.26f, camera.FieldOfView, 0.005f);
            Assert.Contains(host.LogEntries, e => e.Message == "Camera was already added");
        }
    }
}
