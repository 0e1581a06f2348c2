using System.Numerics;
using BubbleScan.Platform.Ar.Room;
using BubbleScan.Platform.Input;

namespace BubbleScan.Platform.Ar;

/// <summary>
/// The phone in the user's hand. Each frame it moves by the first of: the autopilot, a scripted
/// path, the keyboard. Keyboard speeds are a person's: walking 0.8 m/s, turning 90°/s.
/// </summary>
public sealed class DeviceRig
{
    readonly SimulatedRoom room;
    Func<float, DevicePose?>? path;
    float pathTime;
    // The hand's motion now: keys set where it heads, the hand gets there over a moment.
    Vector3 velocity;
    float yawRate, tiltRate;

    public DeviceRig(SimulatedRoom room)
    {
        this.room = room;
        Collision = new RoomCollision(room);
        StartPose = DevicePose.LookingAt(new Vector3(0, 1.4f, -1.1f), room.ScanObjectBase + new Vector3(0, 0.1f, 0));
        Pose = StartPose;
    }

    public DevicePose StartPose;
    public DevicePose Pose { get; private set; }

    /// <summary>Set when the pose jumped rather than moved: tracking does not take a jump for motion.</summary>
    public bool Jumped { get; private set; }

    public float WalkSpeed = 0.8f;
    public float RaiseSpeed = 0.5f;
    public float TurnSpeed = 90f;
    public float TiltSpeed = 60f;
    public float FineFactor = 0.25f;
    public float HurryFactor = 3.5f;
    public float DimmerStep = 0.1f;
    /// <summary>Seconds the hand takes to pick up or lose most of its pace (a time constant).</summary>
    public float Smoothing = 0.12f;

    /// <summary>True while an input field has the keyboard: then no key moves the phone.</summary>
    public Func<bool> KeyboardCaptured = () => false;
    public bool KeyboardEnabled = true;

    public HelpOverlay Help { get; } = new();
    /// <summary>What stops the phone: walls, furniture and the object, for the hand and the autopilot alike.</summary>
    public RoomCollision Collision { get; }
    public Autopilot Autopilot { get; } = new();

    /// <summary>Puts the phone somewhere at once, as if it had been carried there unseen.</summary>
    public void Teleport(DevicePose pose)
    {
        Pose = pose;
        Jumped = true;
    }

    /// <summary>Puts the phone back at the starting spot at once, at rest (the Home key; every AR scene starts there).</summary>
    public void ReturnToStart()
    {
        Autopilot.Stop();
        Teleport(StartPose);
        velocity = Vector3.Zero;
        yawRate = tiltRate = 0;
    }

    /// <summary>Moves the phone to a pose before the next frame; tracking sees the motion.</summary>
    public void MoveTo(DevicePose pose) => Pose = pose;

    /// <summary>Drives the phone from a script: the pose at each time since the start, null when done.</summary>
    public void Follow(Func<float, DevicePose?> script)
    {
        path = script;
        pathTime = 0;
    }

    public bool FollowingScript => path != null;

    public void StartAutopilot(IEnumerable<Vector3> targets, Vector3 aim) => Autopilot.Start(targets, aim, Pose.Position);

    /// <summary>One frame of the phone's motion; returns whether it jumped.</summary>
    internal bool Update(InputState input, float dt)
    {
        bool jumped = Jumped;
        Jumped = false;
        bool keys = KeyboardEnabled && !KeyboardCaptured();
        if (keys && input.GetKeyDown(Key.F1)) Help.Visible = !Help.Visible;

        if (Autopilot.Running)
            Pose = Autopilot.Step(Pose, dt, (from, to) => Collision.Move(from, to));
        else if (path != null)
        {
            pathTime += dt;
            if (path(pathTime) is { } next) Pose = next;
            else path = null;
        }
        else if (keys)
        {
            jumped |= Keyboard(input, dt);
            return jumped;
        }
        velocity = Vector3.Zero;
        yawRate = tiltRate = 0;
        return jumped;
    }

    bool Keyboard(InputState input, float dt)
    {
        if (input.GetKeyDown(Key.Minus)) room.Lights.Dimmer -= DimmerStep;
        if (input.GetKeyDown(Key.Equal)) room.Lights.Dimmer += DimmerStep;
        if (input.GetKeyDown(Key.Home))
        {
            ReturnToStart();
            Jumped = false; // reported by this frame's return
            return true;
        }

        float pace = input.Shift ? FineFactor : input.Control ? HurryFactor : 1f;
        float Axis(Key plus, Key minus) => (input.GetKey(plus) ? 1f : 0f) - (input.GetKey(minus) ? 1f : 0f);

        var forward = Flat(Pose.Forward, Pose.Up);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var move = forward * Axis(Key.W, Key.S) + right * Axis(Key.D, Key.A);
        if (move.LengthSquared() > 1) move = Vector3.Normalize(move);
        float follow = Smoothing > 0 ? 1 - MathF.Exp(-dt / Smoothing) : 1;
        var wanted = (move * WalkSpeed + Vector3.UnitY * (Axis(Key.E, Key.Q) * RaiseSpeed)) * pace;
        velocity += (wanted - velocity) * follow;
        yawRate += (Axis(Key.Right, Key.Left) * TurnSpeed * pace - yawRate) * follow;
        tiltRate += (Axis(Key.Down, Key.Up) * TiltSpeed * pace - tiltRate) * follow;

        var position = Collision.Move(Pose.Position, Pose.Position + velocity * dt);
        float yaw = yawRate * dt;
        float tilt = tiltRate * dt;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f) * Pose.Rotation;
        float pitch = MathF.Asin(Math.Clamp(-Vector3.Transform(Vector3.UnitZ, rotation).Y, -1f, 1f)) * 180f / MathF.PI;
        // Stop short of straight up or down, where turning would spin the view.
        tilt = Math.Clamp(pitch + tilt, -85f, 85f) - pitch;
        rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * MathF.PI / 180f);
        Pose = new DevicePose(position, Quaternion.Normalize(rotation));
        return false;
    }

    // The walking direction: the view's forward on the floor, or its up when looking straight down.
    static Vector3 Flat(Vector3 forward, Vector3 up)
    {
        var f = new Vector3(forward.X, 0, forward.Z);
        if (f.LengthSquared() < 1e-4f) f = new Vector3(up.X, 0, up.Z);
        return f.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(f);
    }
}
