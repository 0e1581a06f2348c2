/*
 * Drives the scan controller with simulated touches and checks how it sizes, drags, accepts and
 * finishes the guide sphere. Each test builds a Screen, a small hand-wired stand for the
 * controller with a camera, a slider and its buttons. Most then call Place to hand the controller
 * a sphere, feed input or set the slider, and tick, because the controller acts on those during a
 * frame. The last test leaves Place out and lets boopme put the sphere down through a press.
 * Screen owns the test world, so disposing the Screen ends it.
 */
using System.Numerics;
using BubbleScan.App.Capture;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Physics;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Tests.Capture;

public class GuideSphereTests
{
    /// <summary>
    /// The controller's fields are filled by hand here, so a test can compare what the controller
    /// touches with the very objects it was given.
    /// </summary>
    sealed class Screen : IDisposable
    {
        public readonly CaptureTestWorld W = new();
        public readonly Camera Camera;
        public readonly ScaleThing Controller;
        public readonly Slider Slider;
        public readonly Entity Accept, Done, Prompt;
        public readonly Material Ball;
        /// <summary>
        /// Null until Place runs. Tests that never place a sphere, or that let boopme do it, leave
        /// it so.
        /// </summary>
        public SphereCover? Cover;

        /// <summary>
        /// Without arguments the camera stands two metres back at height 1 and looks along +z, so a
        /// sphere placed at (0, 1, 0) is at the centre of the screen.
        /// </summary>
        public Screen(Vector3? cameraAt = null, Vector3? lookAt = null)
        {
            var cam = W.World.CreateEntity("AR Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.Transform.Position = cameraAt ?? new Vector3(0, 1, -2);
            cam.Transform.LookAt(lookAt ?? new Vector3(0, 1, 0));
            Camera = cam.Add<Camera>();
            Slider = W.World.CreateEntity("Size Slider").Add<Slider>(s => { s.MinValue = 0.1f; s.MaxValue = 3; });
            Accept = W.World.CreateEntity("Accept");
            Done = W.World.CreateEntity("Done");
            Prompt = W.World.CreateEntity("Prompt");
            Ball = new Material(W.World, "Standard") { Name = "Ball" };
            Controller = W.World.CreateEntity("Scan Controller").Add<ScaleThing>(s =>
            {
                s.ScaleSlider = Slider.Entity;
                s.theAcceptButton = Accept;
                s.theDoneButton = Done;
                s.theUiToTurnOn = Prompt;
                s.theBallMaterial = Ball;
            });
            // The first frame lets the controller start up: it brings the slider to 0.25 and hides
            // the controls. A test that set the slider before this frame would compete with that
            // start-up.
            W.Test.Tick();
        }

        /// <summary>
        /// Assigns the sphere straight to the controller, with no press or raycast. The default
        /// scale equals the controller's starting 0.25, so sphere and slider agree until a test
        /// changes one of them.
        /// </summary>
        public SphereCover Place(Vector3 at, float scale = 0.25f)
        {
            Cover = W.GuideSphere(scale, 0.5f, at);
            Controller.theInstantiatedObject = Cover.Entity;
            return Cover;
        }

        /// <summary>
        /// Drops the third component, the depth in front of the camera, which a touch position has
        /// no use for. The drag test calls WorldToScreen itself when it wants that depth.
        /// </summary>
        public Vector2 ScreenPoint(Vector3 world)
        {
            var p = Camera.WorldToScreen(world);
            return new Vector2(p.X, p.Y);
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void Controller_StartsWithTheSliderAtItsScaleAndTheControlsHidden()
    {
        using var s = new Screen();
        Assert.Equal(0.25f, s.Slider.Value);
        Assert.Equal(0.5f, s.Controller.qualityAmount);
        Assert.False(s.Slider.Entity.ActiveSelf);
        Assert.False(s.Accept.ActiveSelf);
        Assert.False(s.Done.ActiveSelf);
    }

    /// <summary>
    /// The steps include their upper bound, so each bound is tried together with a value just above
    /// it. Exactly 0.5 is a step of its own: 0.4 gives 0.5, 0.5 gives 0.75 and 0.5001 already gives
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.5f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(0.5001f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(1.0001f, 1.4f)]
    [InlineData(1.5f, 1.4f)]
    [InlineData(1.5001f, 1.5f)]
    [InlineData(2f, 1.5f)]
    [InlineData(2.0001f, 2f)]
    public void Slider_ScalesTheSphereAndSetsTheDensity(float value, float density)
    {
        using var s = new Screen();
        var cover = s.Place(new Vector3(0, 1, 0));
        // A finger has to be down for the slider to be read. The screen's corner is far from the
        // sphere, so the touch starts no drag.
        s.W.Test.Input.TouchDown(new Vector2(5, 5));
        s.Slider.Value = value;
        s.W.Test.Tick();

        Assert.Equal(new Vector3(value), cover.Transform.LocalScale);
        Assert.Equal(value, s.Controller.scaleAmount);
        Assert.Equal(density, cover.qualityModifier);
        Assert.Equal(density, s.Controller.qualityAmount);
    }

    [Fact]
    public void Slider_IsReadOnlyWhileAFingerIsDownAndItsOwnValueChangesNothing()
    {
        using var s = new Screen();
        var cover = s.Place(new Vector3(0, 1, 0), scale: 0.7f);
        // No slider step gives a density of 3, so finding it unchanged later proves that the
        // controller wrote nothing.
        cover.qualityModifier = 3;
        s.Slider.Value = 1.2f;
        s.W.Test.Tick();
        Assert.Equal(new Vector3(0.7f), cover.Transform.LocalScale); // no touch, slider not read

        s.W.Test.Input.TouchDown(new Vector2(5, 5));
        s.Slider.Value = 0.25f; // equal to scaleAmount
        s.W.Test.Tick();
        // Had the controller applied the value it read, the scale would now be 0.25 and the
        // density 0.5. It acts only when the slider differs from scaleAmount, even if the sphere
        // itself has another size.
        Assert.Equal(new Vector3(0.7f), cover.Transform.LocalScale);
        Assert.Equal(3, cover.qualityModifier);
    }

    [Fact]
    public void AcceptingAtExactlyHalf_BuildsWithDensity4AndTurnsToCapturing()
    {
        using var s = new Screen();
        var cover = s.Place(new Vector3(0, 1, 0));
        s.W.Test.Input.TouchDown(new Vector2(5, 5));
        s.Slider.Value = 0.5f;
        s.W.Test.Tick();
        Assert.Equal(0.75f, cover.qualityModifier);

        // Switched on first, so that finding it off right after acceptance shows that accepting
        // hid it.
        s.Prompt.SetActive(true);
        s.Controller.ClickToAcceptAndChangeToSanning();

        // Accepting replaces the slider's 0.75 with 4 before the shell is built, which is why the
        // shell has 480 bubbles.
        Assert.Equal(4, cover.qualityModifier);
        Assert.Equal(480, cover.clonedObjectsList.Count);
        Assert.All(cover.clonedObjectsList, b => Assert.Same(s.Ball, b.Transform.GetChild(0).GetChild(0).Entity.Get<Renderer>()!.Material));
        Assert.False(s.Accept.ActiveSelf);
        Assert.True(s.Done.ActiveSelf);
        Assert.False(s.Slider.Entity.ActiveSelf);
        // The prompt shows from 2 to 12 seconds after acceptance.
        Assert.False(s.Prompt.ActiveSelf);
        // At 60 frames a second, 125 frames are about 2.08 seconds, just past the start of the
        // prompt. The 600 that follow bring the total to 725, about 12.08 seconds, just past its
        // end.
        s.W.Test.Tick(125);
        Assert.True(s.Prompt.ActiveSelf);
        s.W.Test.Tick(600);
        Assert.False(s.Prompt.ActiveSelf);
    }

    [Fact]
    public void Done_BlursAndSlidesThePanelInAndTheNextControlShowsTheProjectMenu()
    {
        using var s = new Screen();
        var blur = s.W.World.CreateEntity("Blur").Add<BlurOverlay>();
        var panel = s.W.World.CreateEntity("Done Panel").Add<PanelAnimator>();
        // Hidden beforehand, so that ClickToDone has to show the panel as well as play it.
        panel.Entity.SetActive(false);
        var menu = s.W.World.CreateEntity("Project Menu");
        var firstUi = s.W.World.CreateEntity("Capture UI");
        s.Controller.theBlurManager = blur;
        s.Controller.panelToPlay = panel;
        s.Controller.projectMenu = menu;
        s.Controller.firstUI = firstUi;

        s.Controller.ClickToDone();
        // Half a second, enough for both the blur and the slide to reach their end.
        s.W.Test.Tick(30);
        Assert.True(blur.Amount > 0.99f);
        Assert.Equal(PanelAnimator.PanelIn, panel.CurrentState);
        Assert.True(panel.Entity.ActiveSelf);

        s.Controller.ClickToAcceptDone();
        Assert.True(menu.ActiveSelf);
        Assert.False(firstUi.ActiveSelf);
    }

    // Facing world +z, +x, -x and -z: the depth is along the view, never a difference of world z
    // (which is 0.2 facing +x, where the sphere would creep, and negative facing -z, where it would
    // run against the finger).
    [Theory]
    [InlineData(0f, 1f, -2f, 2.2f)]
    [InlineData(-2f, 1f, 0f, 2.1f)]
    [InlineData(2f, 1f, 0f, 1.9f)]
    [InlineData(0f, 1f, 2f, 1.8f)]
    public void Drag_CarriesTheSphereAtItsDepthAlongTheViewKeepingTheGrabOffset(float x, float y, float z, float depth)
    {
        // The sphere lies off both axes, so the four views give four depths: 0.2 + 2 = 2.2 facing
        // +z, 0.1 + 2 = 2.1 facing +x, 2 - 0.1 = 1.9 facing -x and 2 - 0.2 = 1.8 facing -z.
        var cameraAt = new Vector3(x, y, z);
        using var s = new Screen(cameraAt, lookAt: new Vector3(0, 1, 0));
        var cover = s.Place(new Vector3(0.1f, 1, 0.2f), scale: 0.5f);
        var start = cover.Transform.Position;
        // Grabbed 8 cm above its centre. A drag that snapped the centre to the finger would pass
        // unnoticed if the grab were at the centre itself.
        var grab = s.ScreenPoint(start + new Vector3(0, 0.08f, 0));
        var input = s.W.Test.Input;
        input.TouchDown(grab);
        s.W.Test.Tick();
        Assert.True(s.Controller.dragging);
        Assert.Same(cover.Transform, s.Controller.toDrag);
        Assert.Equal(depth, s.Controller.dist, 4);
        Assert.Equal(start, cover.Transform.Position); // no jump to the finger

        var to = grab + new Vector2(60, -40);
        input.TouchMove(to);
        s.W.Test.Tick();

        // Still as far in front of the camera, and the grab point still under the finger.
        Assert.Equal(depth, s.Camera.WorldToScreen(cover.Transform.Position).Z, 4);
        // The offset runs from the grabbed point to the centre, so subtracting it from the new
        // position gives back the grabbed point, which must project to within half a pixel of the
        // finger.
        Assert.True(Vector2.Distance(to, s.ScreenPoint(cover.Transform.Position - s.Controller.offset)) < 0.5f);
        // A sphere that stayed put would pass the depth check above, so the distance moved is
        // checked too.
        Assert.True(Vector3.Distance(start, cover.Transform.Position) > 0.1f);

        input.TouchUp();
        s.W.Test.Tick();
        Assert.False(s.Controller.dragging);
    }

    [Fact]
    public void ATouchBeginningOnAColliderNotTaggedDraggable_StartsNoDrag()
    {
        using var s = new Screen();
        var cover = s.Place(new Vector3(0.5f, 1, 0), scale: 0.3f);
        var wall = s.W.World.CreateEntity("Wall");
        wall.Transform.Position = new Vector3(-0.3f, 1, 0);
        // The wall has a collider, so the touch does hit something, but it is given no tag. It
        // stands clear of the sphere on the other side of the view, so the ray cannot meet both.
        wall.Add<BoxCollider>(c => c.Size = new Vector3(0.3f, 0.3f, 0.3f));
        var at = s.ScreenPoint(wall.Transform.Position);
        s.W.Test.Input.TouchDown(at);
        s.W.Test.Tick();
        s.W.Test.Input.TouchMove(at + new Vector2(80, 0));
        s.W.Test.Tick();

        Assert.False(s.Controller.dragging);
        Assert.Equal(new Vector3(-0.3f, 1, 0), wall.Transform.Position);
        Assert.Equal(new Vector3(0.5f, 1, 0), cover.Transform.Position);
    }

    [Fact]
    public void ATouchBeginningOnAControlOverTheSphere_WorksTheControlOnly()
    {
        using var s = new Screen();
        var cover = s.Place(new Vector3(0, 1, 0), scale: 0.5f);
        WidgetSystem.AttachTo(s.W.World);
        var canvas = s.W.World.CreateCanvas();
        // Stretched over the whole canvas, the slider covers the sphere wherever it is on screen,
        // so the press lands on both and the widget has to win.
        canvas.AddWidget<Slider>("Slider Over The Sphere", r => r.Stretch());
        var at = s.ScreenPoint(cover.Transform.Position);
        s.W.Test.Input.TouchDown(at);
        s.W.Test.Tick();
        s.W.Test.Input.TouchMove(at + new Vector2(80, 0));
        s.W.Test.Tick();

        Assert.False(s.Controller.dragging);
        Assert.Equal(new Vector3(0, 1, 0), cover.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Boopme_PlacesTheSphereAtItsOwnPlaceWhenThePressHitsAnything(bool hits)
    {
        using var s = new Screen();
        var target = s.W.World.CreateEntity("Anything");
        target.Transform.Position = new Vector3(0, 1, 0);
        target.Add<BoxCollider>(c => c.Size = new Vector3(0.2f, 0.2f, 0.2f));
        var placer = s.Controller.Entity.Add<boopme>(b => b.theBallThing = CaptureTemplates.GuideSphere(s.W.World, s.W.BubbleTemplate()));
        // Moved well away from the target at (0, 1, 0), so the sphere's position tells the
        // placer's own place from the point that was hit.
        s.Controller.Transform.Position = new Vector3(3, 0, 4);
        s.W.Test.Tick();

        // The miss goes through the screen's corner, where the ray passes the 20 cm box.
        s.W.Test.Input.TouchDown(hits ? s.ScreenPoint(target.Transform.Position) : new Vector2(5, 5));
        s.W.Test.Tick();

        if (!hits)
        {
            Assert.Null(placer.theInstantiatedObject);
            Assert.Null(s.Controller.theInstantiatedObject);
            return;
        }
        var sphere = placer.theInstantiatedObject!;
        Assert.Equal(new Vector3(3, 0, 4), sphere.Transform.Position);
        Assert.Same(sphere, s.Controller.theInstantiatedObject);
        Assert.True(s.Slider.Entity.ActiveSelf);
        Assert.True(s.Accept.ActiveSelf);
        // One placement only.
        s.W.Test.Input.TouchUp();
        s.W.Test.Tick();
        // The same press that placed the first sphere, so only the earlier placement can stop a
        // second one.
        s.W.Test.Input.TouchDown(s.ScreenPoint(target.Transform.Position));
        s.W.Test.Tick();
        // Templates are left out of the count because theBallThing, from which the sphere is made,
        // is one itself.
        Assert.Single(s.W.World.Entities, e => e.Name == CaptureTemplates.GuideSphereName && !e.IsTemplate);
    }
}
