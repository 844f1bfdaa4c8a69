using System.Numerics;
using Sideways.Engine;
using Sideways.Game.Driving;

namespace Sideways.Game.Content;

/// <summary>One car's look and handling, as its object template sets them.</summary>
public sealed record CarDesign
{
    public required string Name { get; init; }
    public required string Tagline { get; init; }
    public Color Paint { get; init; } = new(0.8f, 0.1f, 0.08f);
    public Color Trim { get; init; } = new(0.1f, 0.1f, 0.11f);
    public DriftController.CarDriveType Drive { get; init; }
    public DriftController.SelectPreset Preset { get; init; }
    public DriftController.DriftType DriftType { get; init; }
    public DriftController.SpeedType SpeedType { get; init; }
    public float TopSpeed { get; init; } = 200f;
    public float MaxTorque { get; init; } = 2800f;
    public float ReverseTorque { get; init; } = 600f;
    public float BrakeTorque { get; init; } = 2600f;
    public float MaxSteer { get; init; } = 34f;
    public float DriftSensitivity { get; init; } = 70f;
    public float SpeedThreshold { get; init; } = 6f;
    public float TractionThreshold { get; init; } = 2f;
    public float TractionControl { get; init; } = 0.1f;
    public float SlipLimit { get; init; } = 0.6f;
    public float CounterSteer { get; init; } = 0.4f;
    public bool FrontHelp { get; init; }
    public float Downforce { get; init; } = 60f;
    public float Mass { get; init; } = 1250f;
    /// <summary>Air resistance: the share of speed lost per second.</summary>
    public float AirDrag { get; init; } = 0.06f;
    public Vector3 CentreOfMass { get; init; } = new(0f, 0.25f, -0.1f);
    public int Gears { get; init; } = 5;
    /// <summary>Shape of the body: length, width, cabin length, roof height, bonnet slope.</summary>
    public float Length { get; init; } = 4.3f;
    public float Width { get; init; } = 1.8f;
    public float CabinLength { get; init; } = 2.0f;
    public float RoofHeight { get; init; } = 0.5f;
    public bool Spoiler { get; init; }
    public float WheelRadius { get; init; } = 0.34f;
    public float RearGrip { get; init; } = 1.05f;
    public float FrontGrip { get; init; } = 1.05f;
}
