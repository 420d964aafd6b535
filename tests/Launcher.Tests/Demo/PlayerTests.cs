/*
 * Checks how the demo's player reacts to the stick: body velocity, animator, sprite side,
 * direction arrow, map collider, the two jumping map tiles and the frame-time overlay. Each test
 * builds a DemoRig, sets up its input or positions, advances the headless host by whole frames and
 * only then reads the rig, because the results appear when a step runs and not when a value is
 * set. Labels, log entries and the screen size are read or reported through static members,
 * outside the rig.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Launcher.Tests.Demo;

public class PlayerTests : IDisposable
{
    /// <summary>
    /// With 0.02 s a frame, 50 frames make one second; the distances expected below are speed ×
    /// frames × 0.02. xUnit creates the class anew for each test case, so each one gets its own
    /// host and disposes it.
    /// </summary>
    private readonly HeadlessHost _host = new(frameDelta: 0.02f);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, false)]
    [InlineData(0.2f, 0f, 1f, 0f, true)]
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f, true)]
    [InlineData(-1f, 0f, -1f, 0f, true)]
    [InlineData(0f, -0.5f, 0f, -1f, true)]
    // Below 8 × the smallest float counts as no input at all.
    [InlineData(1e-44f, 0f, 0f, 0f, false)]
    // Walking by the approximate comparison, but too short a vector to steer or show the arrow.
    [InlineData(1e-6f, 0f, 0f, 0f, true)]
    public void TheStickSetsFullSpeedAlongItsDirection(float h, float v, float dirX, float dirY, bool walking)
    {
        var rig = DemoRig.Build(speed: 4f);
        rig.Stick.SetValues(h, v);
        _host.Step();

        // The stick gives a direction and not a strength: (0.2, 0) still means 4 units a second,
        // and (1, 1) gives 0.7071 × 4 ≈ 2.83 on each axis, so a diagonal is no faster.
        Assert.Equal(dirX * 4f, rig.Body.Velocity.X, 5);
        Assert.Equal(dirY * 4f, rig.Body.Velocity.Y, 5);
        Assert.Equal(walking, rig.Player.isWalking);
        Assert.Equal(walking ? 1f : 0f, rig.LeaderAnim.GetFloatParameter("Move"));

        // Taken from the expected direction and not from walking, because the 1e-6 row walks
        // without an arrow.
        bool arrow = dirX != 0 || dirY != 0;
        Assert.Equal(arrow, rig.Toward.Owner.ActiveSelf);
        if (arrow)
        {
            // Turning the up vector by the arrow's rotation gives the direction it points in,
            // which is compared with a tolerance because the rotation is rounded.
            var pointsAt = Vector3.Transform(VectorMath.Up, rig.Toward.Rotation);
            Assert.True(Vector3.Distance(new Vector3(dirX, dirY, 0), pointsAt) < 1e-5f, $"arrow points at {pointsAt}");
        }
    }

    [Fact]
    public void TheArrowTurnsAboutZByTheAngleOfTheInput()
    {
        var rig = DemoRig.Build();
        rig.Stick.SetValues(1f, 1f);
        _host.Step();
        // The angle runs counter-clockwise from straight up: up and right is 45° clockwise, read
        // back as 360 - 45 = 315, while left is 90.
        Assert.Equal(315f, rig.Toward.LocalEulerAngles.Z, 3);

        rig.Stick.SetValues(-1f, 0f);
        _host.Step();
        Assert.Equal(90f, rig.Toward.LocalEulerAngles.Z, 3);

        rig.Stick.SetValues(0f, 0f);
        _host.Step();
        Assert.False(rig.Toward.Owner.ActiveSelf);
    }

    [Fact]
    public void TheCharacterWalksAtItsSpeedAndStopsAtTheFirstStepWithoutInput()
    {
        var rig = DemoRig.Build(speed: 3f);
        rig.Stick.SetValues(0.3f, 0f);
        // 50 frames × 0.02 s × 3 units a second = 3 units, although the stick is only pushed to
        // 0.3.
        _host.RunFrames(50);
        Assert.Equal(3f, rig.Leader.Transform.Position.X, 4);

        rig.Stick.SetValues(0f, 0f);
        _host.Step();
        // Velocity has to be cleared before the body moves within the same step; otherwise the
        // position below would be 3.06.
        Assert.Equal(Vector2.Zero, rig.Body.Velocity);
        Assert.Equal(3f, rig.Leader.Transform.Position.X, 4);
    }

    [Fact]
    public void TheSpriteFlipsOnlyWhenTheWalkingSideChanges()
    {
        var rig = DemoRig.Build();
        var journal = new List<(bool Flip, bool Right)>();
        // Plays one frame and records the state after it, so the journal holds one pair for each
        // call, in order.
        void Frame(float h, float v)
        {
            rig.Stick.SetValues(h, v);
            _host.Step();
            journal.Add((rig.LeaderSprite.HorizontalFlip, rig.Player.isFacingRight));
        }

        Frame(0.5f, 0f);  // already facing right
        Frame(-1f, 0f);   // turns left: flip off
        Frame(0f, 1f);    // straight up: stays
        Frame(0f, -1f);   // straight down: stays
        Frame(-0.2f, 0f); // still left
        Frame(0.1f, 0.9f);// turns right: flip on
        Assert.Equal(new[] { (true, true), (false, false), (false, false), (false, false), (false, false), (true, true) }, journal);

        // The flip is written at a change of side only, so a flip set elsewhere stays while the side holds.
        rig.LeaderSprite.HorizontalFlip = false;
        // The side is already right from the last journal frame, so this step has no change to
        // react to and must leave the flip at false.
        Frame(1f, 0f);
        Assert.False(rig.LeaderSprite.HorizontalFlip);
    }

    [Fact]
    public void TheMapColliderFollowsTheCharacterHeightOnTheCentreLine()
    {
        var rig = DemoRig.Build();
        rig.Leader.Transform.Position = new Vector3(3, 7, 2);
        _host.Step();
        // Only the height is taken over: x = 3 and z = 2 of the character are dropped.
        Assert.Equal(new Vector3(0, 7, 0), rig.MapCollider.Position);
    }

    [Theory]
    [InlineData(0f, 10f, 0f, 0f, 10f, 0f)]      // exactly a pitch away: stays
    [InlineData(0f, 10.5f, 0f, 0f, -9.5f, 0f)]  // above and too far: two pitches down
    [InlineData(3f, -10f, 1f, 0f, 10f, 0f)]     // below: two pitches up, x and z back to 0
    [InlineData(11f, 0f, 0f, 0f, 20f, 0f)]      // level with the character counts as below
    [InlineData(0f, 0f, 10.5f, 0f, 20f, 0f)]
    [InlineData(6f, 7f, 2f, 6f, 7f, 2f)]        // near enough, off the centre line: left alone
    public void ATileMoreThanAPitchAwayJumpsTwoPitchesTowardsTheCharacter(
        float x, float y, float z, float expectedX, float expectedY, float expectedZ)
    {
        // The distance is measured in all three axes from the character, here at the origin: (3,
        // -10, 1) is about 10.49 away and jumps by 20 to y = 10, while (6, 7, 2) is about 9.43
        // away and stays.
        var rig = DemoRig.Build(mapDistance: 10f);
        rig.Map1.Position = new Vector3(x, y, z);
        _host.Step();
        Assert.Equal(new Vector3(expectedX, expectedY, expectedZ), rig.Map1.Position);
    }

    [Fact]
    public void ACharacterFarOffTheCentreLineKeepsTheTilesJumping()
    {
        var rig = DemoRig.Build(mapDistance: 10f);
        // Standing 15 to the side is already more than the pitch of 10, so no height brings a tile
        // near enough. At y = 20 it is 25 away and above, so it drops to 0; there it is level,
        // which counts as below, and it goes up to 20 again.
        rig.Leader.Transform.Position = new Vector3(15, 0, 0);
        rig.Map2.Position = new Vector3(0, 30, 0);
        var ys = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            _host.Step();
            ys.Add(rig.Map1.Position.Y);
        }
        Assert.Equal(new[] { 20f, 0f, 20f, 0f }, ys);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void WalkingOnAndOnTheTwoTilesKeepTheGroundUnderTheCharacter(float v)
    {
        var rig = DemoRig.Build(speed: 10f, mapDistance: 10f);
        rig.Stick.SetValues(0f, v);
        for (int i = 0; i < 600; i++) // 120 units, twelve pitches
        {
            _host.Step();
            float y = rig.Leader.Transform.Position.Y;
            float y1 = rig.Map1.Position.Y, y2 = rig.Map2.Position.Y;
            // The tiles must be one pitch apart after every step; a jump of two pitches carries
            // the rear tile from one side of the other to the opposite side.
            Assert.Equal(10f, MathF.Abs(y1 - y2), 3);
            // Each tile covers half a pitch either side of its centre; one of them is under the character.
            Assert.True(MathF.Min(MathF.Abs(y1 - y), MathF.Abs(y2 - y)) <= 5.3f, $"no tile under y={y}: {y1}, {y2}");
        }
        Assert.Equal(120f * v, rig.Leader.Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData(1080, 1920, 38f, 57)]
    [InlineData(1920, 1080, 21f, 32)]
    [InlineData(1280, 720, 14f, 21)]
    public void TheOverlaySitsInTheTopStripOfTheScreen(int width, int height, float rectHeight, int fontSize)
    {
        // The size is reported before the step that draws. The rows fit 2% of the height for the
        // strip and 3% for the font, fractions dropped: 1920 gives 38.4 → 38 and 57.6 → 57.
        Screen.Report(width, height);
        DemoRig.Build();
        _host.Step();

        var label = Assert.Single(ImmediateLabels.ThisFrame);
        Assert.Equal(new Rect(0, 0, width, rectHeight), label.Rect);
        Assert.Equal(fontSize, label.FontSize);
        Assert.Equal(TextAlignment.TopLeft, label.Alignment);
        Assert.Equal(new RgbaColor(0.8f, 0f, 0f, 1f), label.TextColor);
    }

    [Theory]
    [InlineData(0.02f, 10, "13.0 ms (77 fps)")]
    [InlineData(1f / 60f, 400, "16.7 ms (60 fps)")]
    public void TheOverlayShowsTheSmoothedFrameTime(float frame, int frames, string expected)
    {
        _host.FrameDelta = frame;
        DemoRig.Build();
        // The rows fit an average that starts at 0 and moves a tenth of the way to the frame time
        // each frame: after 10 frames 0.02 × (1 - 0.9^10) ≈ 0.0130 s, or 77 fps. After 400 frames
        // it has settled.
        _host.RunFrames(frames);
        Assert.Equal(expected, Assert.Single(ImmediateLabels.ThisFrame).Text);
    }

    [Fact]
    public void FramesOfNoTimeReadAsAnInfiniteRateWithoutFailing()
    {
        DemoRig.Build();
        _host.Step(0f);
        // Built from the float itself, so the test doesn't depend on how the runtime spells
        // infinity.
        string infinity = float.PositiveInfinity.ToString(CultureInfo.InvariantCulture);
        Assert.Equal($"0.0 ms ({infinity} fps)", Assert.Single(ImmediateLabels.ThisFrame).Text);
        Assert.DoesNotContain(Log.Latest(), l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AMissingRigidBodyIsASetUpErrorThatEachPhysicsStepMeetsAgain()
    {
        var rig = DemoRig.Build(withBody: false);
        rig.Stick.SetValues(-1f, 0f);
        _host.RunFrames(3);

        // Three frames give three errors: the exception neither ends the run nor switches the
        // physics routine off.
        Assert.Equal(3, Log.Latest().Count(l => l.Level == LogLevel.Error && l.Text.Contains("NullReferenceException")));
        // The other routines still run: the frame step turned the sprite, the GUI pass drew the overlay.
        Assert.False(rig.Player.isFacingRight);
        Assert.Single(ImmediateLabels.ThisFrame);
    }
}
