using System.Numerics;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Cars;

/// <summary>
/// The driver of a drivable car: a seated low-poly figure (head, torso on a spine bone, upper and
/// lower arms, hands, legs) in the left-hand seat, and the steering wheel in front of it. A
/// <see cref="DriverPose"/> on the driver poses the spine and arms from the wheel's turn.
/// </summary>
/// <remarks>
/// Each bone sits under a fixed "rest" object chosen so that the bone's pose for a straight wheel
/// puts the torso upright and both hands on the rim at ten to two; turning the wheel then swings
/// the spine sideways and the arms after the rim (the arms' rest objects are turned about the
/// arms' length by the amounts that keep the hands nearest their grips).
/// </remarks>
public static class Driver
{
    public const string DriverName = "Driver";
    public const string InteriorName = "Interior";
    public const string ColumnName = "Steering Column";
    public const string SteeringWheelName = "Steering Wheel";
    public const string SteeringWheelPath = InteriorName + "/" + ColumnName + "/" + SteeringWheelName;
    public const string LegsName = "Legs";
    public const string LegsPath = DriverName + "/" + LegsName;

    // Figure measurements at scale 1, from the hip joint (the seat point), in metres.
    private const float FigureHeight = 0.84f;
    private const float ShoulderHeight = 0.5f;
    private const float ShoulderHalfWidth = 0.2f;
    private const float UpperArm = 0.28f;
    private const float Forearm = 0.27f;
    private const float WheelAhead = 0.42f;
    private const float WheelAbove = 0.36f;
    private const float WheelRadius = 0.18f;

    /// <summary>The steering column leans back towards the driver by this angle from the vertical.</summary>
    private const float ColumnTilt = 65f;

    private static readonly Color Skin = new(0.87f, 0.68f, 0.55f);
    private static readonly Color Hair = new(0.18f, 0.12f, 0.08f);
    private static readonly Color Shirt = new(0.2f, 0.35f, 0.62f);
    private static readonly Color Trousers = new(0.16f, 0.17f, 0.2f);
    private static readonly Color WheelRim = new(0.08f, 0.08f, 0.09f);
    private static readonly Color WheelMetal = new(0.45f, 0.46f, 0.48f);

    /// <summary>Where a store keeps the driver's meshes and materials, shared by every car of that store.</summary>
    private const string MeshesPath = "meshes/driver";
    private const string MaterialsFolder = "materials/driver";

    /// <summary>Where the driver sits in a car of the design: seat point, scale of the figure, and the steering wheel centre.</summary>
    public static (Vector3 Seat, float Scale, Vector3 WheelCentre) Placement(CarDesign design)
    {
        ArgumentNullException.ThrowIfNull(design);
        var roofSpan = design.RoofRear - design.RoofFront;
        var z = design.RoofFront + MathF.Min(0.45f, roofSpan * 0.5f);
        var y = MathF.Max(design.RideHeight + 0.3f, design.BeltHeight - 0.45f);
        var x = -design.Width * 0.5f * 0.44f;
        var scale = Math.Clamp((design.RoofHeight - 0.07f - y) / FigureHeight, 0.6f, 1f);
        var seat = new Vector3(x, y, z);
        var wheel = seat + new Vector3(0, WheelAbove * scale, -WheelAhead * scale);
        return (seat, scale, wheel);
    }

    /// <summary>
    /// Adds the steering wheel ("Interior/Steering Column/Steering Wheel") and the driver
    /// ("Driver", with <see cref="DriverPose"/>) to a car template. Returns the steering
    /// wheel, which the car controller turns about its local y. The template must stand at the
    /// origin unturned, as a fresh template does. The meshes and materials are those of
    /// <paramref name="assets"/>, made once per store.
    /// </summary>
    public static SceneObject AddTo(AssetStore assets, SceneObject car, CarDesign design)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(car);
        var (seat, scale, wheelCentre) = Placement(design);
        var meshes = assets.GetOrCreate(MeshesPath, BuildMeshes);
        var cloth = DriverMaterial(assets, "DriverCloth", 0.15f);
        var wheelGrip = DriverMaterial(assets, "DriverWheel", 0.15f);
        var metal = DriverMaterial(assets, "DriverWheelMetal", 0.5f);
        var skin = DriverMaterial(assets, "DriverSkin", 0.15f);

        var interior = Child(car, InteriorName);
        var column = Child(interior, ColumnName);
        column.Transform.LocalPosition = wheelCentre;
        column.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, ColumnTilt * (MathF.PI / 180f));
        column.Transform.LocalScale = new Vector3(scale);
        AddRenderer(Child(column, "Column"), meshes.Column, metal);
        var steeringWheel = Child(column, SteeringWheelName);
        AddRenderer(steeringWheel, meshes.SteeringWheel, wheelGrip);

        var driver = Child(car, DriverName);
        driver.Transform.LocalPosition = seat;
        driver.Transform.LocalScale = new Vector3(scale);
        AddRenderer(Child(driver, LegsName), meshes.Legs, cloth);

        // The spine's straight pose maps to the upright torso, turned so that the spine's x axis
        // (its lean) runs along the car: the torso leans sideways, out of the turn, as the wheel
        // turns, which keeps the hands nearest the rim.
        var spineRest = Child(driver, "Spine Rest");
        var upright = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        var spinePose = Euler.FromEuler(DriverPose.SpineAngles(0));
        spineRest.Transform.LocalRotation = Quaternion.Concatenate(Quaternion.Inverse(spinePose), upright);
        var spine = Child(spineRest, "Spine");
        spine.Transform.LocalRotation = spinePose;
        var torso = Child(spine, "Torso");
        torso.Transform.LocalRotation = Quaternion.Inverse(upright);
        AddRenderer(torso, meshes.Torso, cloth);

        var rim = column.Transform;
        var leftHand = rim.TransformPoint(Grip(-1));
        var rightHand = rim.TransformPoint(Grip(1));

        var (leftShoulder, leftElbow) = Arm(spine, driver, "Left", -1, leftHand, meshes, cloth, skin);
        var (rightShoulder, rightElbow) = Arm(spine, driver, "Right", 1, rightHand, meshes, cloth, skin);

        var movement = driver.AddComponent<DriverPose>();
        movement.SteeringWheel = steeringWheel;
        movement.spine = spine;
        movement.LeftShoulder = leftShoulder;
        movement.RightShoulder = rightShoulder;
        movement.LeftElbow = leftElbow;
        movement.RightElbow = rightElbow;

        FitTwists(movement, leftShoulder, leftElbow, -1);
        FitTwists(movement, rightShoulder, rightElbow, 1);
        steeringWheel.Transform.LocalRotation = Quaternion.Identity;
        movement.Pose(0);
        return steeringWheel;
    }

    /// <summary>Where a hand grips the rim at ten to two, in the steering wheel's own space.</summary>
    private static Vector3 Grip(int sign) => new(sign * MathF.Sin(MathF.PI / 3) * WheelRadius, 0.02f, -MathF.Cos(MathF.PI / 3) * WheelRadius);

    private static Vector3 HandOf(SceneObject elbow) => elbow.Transform.TransformPoint(new Vector3(0, -Forearm, 0));

    /// <summary>
    /// Turns the arm's rest objects about the arm's own length, which leaves the straight-wheel
    /// pose as it is, by the amounts that keep the hand nearest its grip when the wheel turns.
    /// </summary>
    private static void FitTwists(DriverPose movement, SceneObject shoulder, SceneObject elbow, int sign)
    {
        var wheel = movement.SteeringWheel!.Transform;
        var shoulderRest = shoulder.Parent!.Transform;
        var elbowRest = elbow.Parent!.Transform;
        var shoulderBase = shoulderRest.LocalRotation;
        var elbowBase = elbowRest.LocalRotation;
        wheel.LocalRotation = Quaternion.Identity;
        movement.Pose(0);
        // Twisting the shoulder about the upper arm keeps the elbow where it is, so the forearm's
        // straight-wheel direction stays the one to aim at.
        var foreDirection = Vector3.Normalize(HandOf(elbow) - elbow.Transform.Position);
        var upperAxis = Vector3.Normalize(Vector3.Transform(Vector3.Transform(-Vector3.UnitY, shoulder.Transform.LocalRotation), shoulderBase));
        const float full = CarController.SteeringWheelFullTurn;
        ReadOnlySpan<float> angles = [-full, -11f, 11f, full];
        var best = float.MaxValue;
        var bestShoulder = shoulderBase;
        var bestElbow = elbowBase;
        const int steps = 24;
        for (var i = 0; i < steps; i++)
        {
            var shoulderRotation = Quaternion.Concatenate(shoulderBase, Quaternion.CreateFromAxisAngle(upperAxis, MathF.Tau * i / steps));
            shoulderRest.LocalRotation = shoulderRotation;
            // The elbow's rest depends on the shoulder's: aim it afresh for the straight pose.
            wheel.LocalRotation = Quaternion.Identity;
            movement.Pose(0);
            var elbowAim = AimRotation(elbowRest.SceneObject, elbow.Transform.LocalRotation, foreDirection);
            var foreAxis = Vector3.Normalize(Vector3.Transform(Vector3.Transform(-Vector3.UnitY, elbow.Transform.LocalRotation), elbowAim));
            for (var j = 0; j < steps; j++)
            {
                var elbowRotation = Quaternion.Concatenate(elbowAim, Quaternion.CreateFromAxisAngle(foreAxis, MathF.Tau * j / steps));
                elbowRest.LocalRotation = elbowRotation;
                var cost = 0f;
                foreach (var degrees in angles)
                {
                    wheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));
                    movement.Pose(wheel.LocalEulerAngles.Y);
                    cost += Vector3.DistanceSquared(HandOf(elbow), wheel.TransformPoint(Grip(sign)));
                }
                if (cost < best)
                {
                    best = cost;
                    bestShoulder = shoulderRotation;
                    bestElbow = elbowRotation;
                }
            }
        }
        shoulderRest.LocalRotation = bestShoulder;
        elbowRest.LocalRotation = bestElbow;
    }

    /// <summary>
    /// One arm: a shoulder bone and an elbow bone, each under a rest object that makes the
    /// straight-wheel pose reach the hand's place on the rim (<paramref name="handInCar"/>).
    /// </summary>
    private static (SceneObject Shoulder, SceneObject Elbow) Arm(SceneObject spine, SceneObject driver, string side, int sign, Vector3 handInCar, Meshes meshes, Material cloth, Material skin)
    {
        var shoulderPoint = new Vector3(sign * ShoulderHalfWidth, ShoulderHeight, 0);
        var hand = driver.Transform.InverseTransformPoint(handInCar);

        var (elbowPoint, handPoint) = SolveArm(shoulderPoint, hand, new Vector3(sign * 0.7f, -1f, 0.15f));
        var driverRotation = driver.Transform.Rotation;
        var upperDir = Vector3.Transform(Vector3.Normalize(elbowPoint - shoulderPoint), driverRotation);
        var foreDir = Vector3.Transform(Vector3.Normalize(handPoint - elbowPoint), driverRotation);

        var shoulderRest = Child(spine, side + " Shoulder Rest");
        shoulderRest.Transform.LocalPosition = spine.Transform.InverseTransformPoint(driver.Transform.TransformPoint(shoulderPoint));
        var shoulder = Child(shoulderRest, side + " Shoulder");
        var shoulderPose = Euler.FromEuler(sign < 0 ? DriverPose.LeftShoulderAngles(0, 0) : DriverPose.RightShoulderAngles(0, 0));
        shoulder.Transform.LocalRotation = shoulderPose;
        Aim(shoulderRest, shoulderPose, upperDir);
        AddRenderer(Child(shoulder, "Upper Arm"), meshes.UpperArm, cloth);

        var elbowRest = Child(shoulder, side + " Elbow Rest");
        elbowRest.Transform.LocalPosition = new Vector3(0, -UpperArm, 0);
        var elbow = Child(elbowRest, side + " Elbow");
        var elbowPose = Euler.FromEuler(sign < 0 ? DriverPose.LeftElbowAngles(0, 0) : DriverPose.RightElbowAngles(0, 0));
        elbow.Transform.LocalRotation = elbowPose;
        Aim(elbowRest, elbowPose, foreDir);
        AddRenderer(Child(elbow, "Forearm"), meshes.Forearm, skin);
        return (shoulder, elbow);
    }

    /// <summary>Turns a rest object so that its bone, in <paramref name="pose"/>, points its -y along <paramref name="worldDirection"/>.</summary>
    private static void Aim(SceneObject rest, Quaternion pose, Vector3 worldDirection) =>
        rest.Transform.LocalRotation = AimRotation(rest, pose, worldDirection);

    private static Quaternion AimRotation(SceneObject rest, Quaternion pose, Vector3 worldDirection)
    {
        var parentRotation = rest.Parent!.Transform.Rotation;
        var along = Vector3.Transform(-Vector3.UnitY, pose);
        var target = Vector3.Normalize(Vector3.Transform(worldDirection, Quaternion.Inverse(parentRotation)));
        return FromTo(along, target);
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-10f)
        {
            if (dot > 0)
            {
                return Quaternion.Identity;
            }
            axis = MathF.Abs(from.X) < 0.9f ? Vector3.Cross(from, Vector3.UnitX) : Vector3.Cross(from, Vector3.UnitY);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    /// <summary>Two-bone reach from the shoulder to the hand, the elbow bent towards <paramref name="pole"/>.</summary>
    private static (Vector3 Elbow, Vector3 Hand) SolveArm(Vector3 shoulder, Vector3 hand, Vector3 pole)
    {
        var toHand = hand - shoulder;
        var reach = UpperArm + Forearm;
        var d = toHand.Length();
        var dir = d > 1e-5f ? toHand / d : -Vector3.UnitZ;
        d = Math.Clamp(d, MathF.Abs(UpperArm - Forearm) + 0.01f, reach * 0.995f);
        hand = shoulder + dir * d;
        var a = (UpperArm * UpperArm - Forearm * Forearm + d * d) / (2 * d);
        var h = MathF.Sqrt(MathF.Max(0, UpperArm * UpperArm - a * a));
        var side = pole - dir * Vector3.Dot(pole, dir);
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : -Vector3.UnitY;
        return (shoulder + dir * a + side * h, hand);
    }

    private sealed record Meshes(Mesh Torso, Mesh Legs, Mesh UpperArm, Mesh Forearm, Mesh SteeringWheel, Mesh Column);

    private static Meshes BuildMeshes()
    {
        var torso = new MeshBuilder();
        torso.Box(new Vector3(0, 0.29f, 0.02f), new Vector3(0.36f, 0.46f, 0.22f), Shirt);
        torso.Box(new Vector3(0, 0.55f, 0.02f), new Vector3(0.42f, 0.09f, 0.2f), Shirt);
        torso.Box(new Vector3(0, 0.61f, 0.02f), new Vector3(0.09f, 0.07f, 0.09f), Skin);
        torso.Box(new Vector3(0, 0.73f, 0.01f), new Vector3(0.18f, 0.22f, 0.2f), Skin);
        torso.Box(new Vector3(0, 0.84f, 0.03f), new Vector3(0.19f, 0.05f, 0.21f), Hair);
        torso.Box(new Vector3(0, 0.76f, 0.11f), new Vector3(0.19f, 0.16f, 0.03f), Hair);

        var legs = new MeshBuilder();
        legs.Box(new Vector3(0, 0.02f, 0.02f), new Vector3(0.36f, 0.16f, 0.24f), Trousers);
        for (var s = -1; s <= 1; s += 2)
        {
            legs.Box(new Vector3(s * 0.1f, 0.03f, -0.22f), new Vector3(0.14f, 0.14f, 0.44f), Trousers);
            legs.Box(new Vector3(s * 0.1f, -0.17f, -0.45f), new Vector3(0.12f, 0.4f, 0.12f), Trousers);
            legs.Box(new Vector3(s * 0.1f, -0.36f, -0.5f), new Vector3(0.1f, 0.06f, 0.2f), Hair);
        }

        var upper = new MeshBuilder();
        upper.Box(new Vector3(0, -UpperArm * 0.5f, 0), new Vector3(0.1f, UpperArm + 0.04f, 0.1f), Shirt);

        var fore = new MeshBuilder();
        fore.Box(new Vector3(0, -Forearm * 0.5f, 0), new Vector3(0.08f, Forearm, 0.08f), Skin);
        fore.Box(new Vector3(0, -Forearm - 0.03f, 0), new Vector3(0.07f, 0.08f, 0.05f), Skin);

        // The steering wheel lies in its local x-z plane and turns about its y axis.
        var wheel = new MeshBuilder();
        const int rimSegments = 14;
        var segment = MathF.Tau * WheelRadius / rimSegments * 1.08f;
        for (var i = 0; i < rimSegments; i++)
        {
            wheel.Placement = Matrix4x4.CreateTranslation(0, 0, -WheelRadius) * Matrix4x4.CreateRotationY(MathF.Tau * i / rimSegments);
            wheel.Box(Vector3.Zero, new Vector3(segment, 0.03f, 0.03f), WheelRim);
        }
        for (var k = 0; k < 3; k++)
        {
            var angle = -MathF.PI / 2 + MathF.Tau * k / 3;
            wheel.Placement = Matrix4x4.CreateTranslation(WheelRadius * 0.5f, 0, 0) * Matrix4x4.CreateRotationY(angle);
            wheel.Box(Vector3.Zero, new Vector3(WheelRadius, 0.015f, 0.035f), WheelMetal);
        }
        wheel.Placement = Matrix4x4.Identity;
        wheel.CylinderY(new Vector3(0, -0.02f, 0), 0.045f, 0.04f, 10, WheelRim, WheelMetal);

        var column = new MeshBuilder();
        column.Box(new Vector3(0, -0.16f, 0), new Vector3(0.05f, 0.28f, 0.05f), WheelRim);

        return new Meshes(torso.Build("driver_torso"), legs.Build("driver_legs"), upper.Build("driver_upper_arm"), fore.Build("driver_forearm"), wheel.Build("steering_wheel"), column.Build("steering_column"));
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return child;
    }

    /// <summary>One material of the driver's, shared by every car of the store.</summary>
    private static Material DriverMaterial(AssetStore assets, string name, float specular) =>
        assets.GetOrCreate(MaterialsFolder + "/" + name, () => new Material(name, Color.White, specular));

    private static void AddRenderer(SceneObject owner, Mesh mesh, Material material)
    {
        var renderer = owner.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
    }
}
