namespace TorqueTown.Platform.Vehicles;

/// <summary>How a preset scales a car's own tuning. The custom preset is the car's tuning unchanged (all factors neutral).</summary>
public struct DrivingPreset
{
    /// <summary>Multiplies the car's mass (heavier feels more inert).</summary>
    public float MassScale;

    /// <summary>Multiplies the engine: its pulling force and its power.</summary>
    public float TorqueScale;

    /// <summary>Multiplies the front tyres' grip.</summary>
    public float FrontGrip;

    /// <summary>Multiplies the rear tyres' grip.</summary>
    public float RearGrip;

    /// <summary>Slip angle in degrees at which a tyre's side force peaks.</summary>
    public float PeakSlipDegrees;

    /// <summary>
    /// Slip angle in degrees at which the rear tyres' side force peaks, when it differs from the
    /// front (0: the same). A rear tyre that peaks early with less grip is as stiff as the front
    /// for small inputs, so the car stays straight, yet lets go first at the limit.
    /// </summary>
    public float RearPeakSlipDegrees;

    /// <summary>Share of the peak side force left when the tyre slides far past the peak (0..1).</summary>
    public float SlideGrip;

    /// <summary>Grip of the rear tyres with the handbrake pulled, as a share of their grip.</summary>
    public float HandbrakeGrip;

    /// <summary>Multiplies the car's steering-assist strength (velocity pulled toward the heading).</summary>
    public float AssistScale;

    /// <summary>Added steering-assist strength, per second.</summary>
    public float AssistBase;

    /// <summary>How fast the yaw rate is pulled toward the one the steering asks for, per second (stability aid).</summary>
    public float YawStability;

    /// <summary>Multiplies the car's full-lock steering angle.</summary>
    public float SteerScale;

    /// <summary>
    /// Speed-sensitive steering: at speed, full lock turns the front wheels only as far as asks for
    /// this many times the grip of the front tyres (more than 1 lets them slide). 0: the full lock at
    /// any speed. Turning against a slide may go further, by the angle the car slides at.
    /// </summary>
    public float SteerGripUse;

    /// <summary>Aerodynamic down force in newtons per (m/s) squared.</summary>
    public float Downforce;

    /// <summary>Multiplies how much of the load moves between axles and sides.</summary>
    public float WeightTransfer;

    /// <summary>
    /// Traction aid (0..1): the share of a tyre's side grip kept when the throttle or the brake asks
    /// it for more than it has; the aid takes back the pull or the braking instead (0: none).
    /// </summary>
    public float TractionControl;

    /// <summary>Slide aid: past this body slip angle in degrees the yaw that would widen the slide is damped (0: none).</summary>
    public float SlipLimitDegrees;

    public static DrivingPreset For(DrivingBehaviour behaviour) => behaviour switch
    {
        DrivingBehaviour.Simulator => new DrivingPreset
        {
            MassScale = 1.25f, TorqueScale = 0.83f, FrontGrip = 1.0f, RearGrip = 1.0f, PeakSlipDegrees = 6f, SlideGrip = 0.7f,
            HandbrakeGrip = 0.45f, AssistScale = 0f, AssistBase = 0f, YawStability = 0f, SteerScale = 1f, SteerGripUse = 1.6f,
            Downforce = 0.2f, WeightTransfer = 1f, SlipLimitDegrees = 0f,
        },
        DrivingBehaviour.Racing => new DrivingPreset
        {
            MassScale = 1f, TorqueScale = 1.17f, FrontGrip = 1.4f, RearGrip = 1.45f, PeakSlipDegrees = 7f, SlideGrip = 0.88f,
            HandbrakeGrip = 0.5f, AssistScale = 0.6f, AssistBase = 0f, YawStability = 0.8f, SteerScale = 0.9f, SteerGripUse = 1.25f,
            Downforce = 1.4f, WeightTransfer = 0.6f, SlipLimitDegrees = 0f, TractionControl = 0.5f,
        },
        DrivingBehaviour.SemiArcade => new DrivingPreset
        {
            MassScale = 1f, TorqueScale = 1f, FrontGrip = 1.25f, RearGrip = 1.3f, PeakSlipDegrees = 8f, SlideGrip = 0.9f,
            HandbrakeGrip = 0.35f, AssistScale = 1f, AssistBase = 0.3f, YawStability = 1.5f, SteerScale = 1f, SteerGripUse = 1.15f,
            Downforce = 0.6f, WeightTransfer = 0.5f, SlipLimitDegrees = 45f, TractionControl = 0.9f,
        },
        DrivingBehaviour.Drift => new DrivingPreset
        {
            MassScale = 1f, TorqueScale = 1.13f, FrontGrip = 1.25f, RearGrip = 0.85f, PeakSlipDegrees = 5f, RearPeakSlipDegrees = 3.2f, SlideGrip = 0.85f,
            HandbrakeGrip = 0.15f, AssistScale = 0.1f, AssistBase = 0f, YawStability = 0.4f, SteerScale = 1f, SteerGripUse = 4f,
            Downforce = 0.2f, WeightTransfer = 1f, SlipLimitDegrees = 50f,
        },
        DrivingBehaviour.Fun => new DrivingPreset
        {
            MassScale = 0.9f, TorqueScale = 1.26f, FrontGrip = 1.6f, RearGrip = 1.7f, PeakSlipDegrees = 10f, SlideGrip = 1f,
            HandbrakeGrip = 0.6f, AssistScale = 3f, AssistBase = 1.5f, YawStability = 3f, SteerScale = 1.1f, SteerGripUse = 1.1f,
            Downforce = 0.8f, WeightTransfer = 0.3f, SlipLimitDegrees = 30f, TractionControl = 1f,
        },
        _ => new DrivingPreset
        {
            MassScale = 1f, TorqueScale = 1f, FrontGrip = 1f, RearGrip = 1f, PeakSlipDegrees = 7f, SlideGrip = 0.85f,
            HandbrakeGrip = 0.35f, AssistScale = 1f, AssistBase = 0f, YawStability = 0f, SteerScale = 1f, SteerGripUse = 1.3f,
            Downforce = 0.4f, WeightTransfer = 1f,
        },
    };
}
