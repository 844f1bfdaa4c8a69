using System.Numerics;
using Sideways.Engine;
using Sideways.Game.Driving;

namespace Sideways.Game.Content;

/// <summary>
/// One car's look and handling, as its object template sets them. The four cars are records in
/// content/data/cars.json (<see cref="CarData"/>); speeds are in metres per second unless a field says
/// otherwise, torques in newton-metres, masses in kilograms, lengths in metres, angles in degrees.
/// </summary>
public sealed record CarDesign
{
    /// <summary>The car's name: its template path, catalog id and the car part of every tuning key.</summary>
    public required string Name { get; init; }
    /// <summary>One line for the garage.</summary>
    public required string Tagline { get; init; }
    /// <summary>Body colour, red, green, blue 0..1.</summary>
    public required Color Paint { get; init; }
    /// <summary>Bumper and trim colour, red, green, blue 0..1.</summary>
    public required Color Trim { get; init; }
    /// <summary>Which wheels the engine drives.</summary>
    public required DriftController.CarDriveType Drive { get; init; }
    /// <summary>Handling preset the controller applies once at start (it may replace <see cref="SpeedThreshold"/>).</summary>
    public required DriftController.SelectPreset Preset { get; init; }
    /// <summary>How the drift assist grows and falls.</summary>
    public required DriftController.DriftType DriftType { get; init; }
    /// <summary>Unit of <see cref="TopSpeed"/>: km/h or mph. Gear changes compare mph with the number as it stands.</summary>
    public required DriftController.SpeedType SpeedType { get; init; }
    /// <summary>Top speed in the unit of <see cref="SpeedType"/>.</summary>
    public required float TopSpeed { get; init; }
    /// <summary>Full drive torque, N·m, shared by the driven wheels (half each at the rear, a quarter each on four).</summary>
    public required float MaxTorque { get; init; }
    /// <summary>Reverse torque per wheel at full reverse input, N·m.</summary>
    public required float ReverseTorque { get; init; }
    /// <summary>Fastest the car backs up, km/h: the reverse torque fades out as it gets there.</summary>
    public required float ReverseTopSpeed { get; init; }
    /// <summary>Brake torque per wheel at full brake, N·m.</summary>
    public required float BrakeTorque { get; init; }
    /// <summary>Front steering angle at full steering input, degrees.</summary>
    public required float MaxSteer { get; init; }
    /// <summary>How fast full steering turns the drift target, degrees per second.</summary>
    public required float DriftSensitivity { get; init; }
    /// <summary>Speed above which drifting is assisted, m/s.</summary>
    public required float SpeedThreshold { get; init; }
    /// <summary>Drift reserve at which the drift blend reaches 1.</summary>
    public required float TractionThreshold { get; init; }
    /// <summary>0..1: share of the torque held back at start; ten times it is the traction control's step, N·m per wheel and physics step.</summary>
    public required float TractionControl { get; init; }
    /// <summary>Forward slip ratio of a driven wheel at which traction control cuts the torque.</summary>
    public required float SlipLimit { get; init; }
    /// <summary>
    /// Gain of the yaw-rate term in the front steering (degrees per unit of the clamped yaw term, times three).
    /// Negative steers against the car's rotation and damps a weave; positive would steer with it.
    /// </summary>
    public required float CounterSteer { get; init; }
    /// <summary>Whether the re-angle correction also turns the front wheels.</summary>
    public required bool FrontHelp { get; init; }
    /// <summary>Downforce per unit of speed, N per m/s.</summary>
    public required float Downforce { get; init; }
    /// <summary>Mass of the car, kg.</summary>
    public required float Mass { get; init; }
    /// <summary>Air resistance: the share of speed lost per second.</summary>
    public required float AirDrag { get; init; }
    /// <summary>Centre of mass in the car's frame, metres (x right, y up, z forward).</summary>
    public required Vector3 CentreOfMass { get; init; }
    /// <summary>Number of gears.</summary>
    public required int Gears { get; init; }
    /// <summary>Body length, m.</summary>
    public required float Length { get; init; }
    /// <summary>Body width, m.</summary>
    public required float Width { get; init; }
    /// <summary>Cabin length, m.</summary>
    public required float CabinLength { get; init; }
    /// <summary>Roof height above the waist line, m.</summary>
    public required float RoofHeight { get; init; }
    /// <summary>The lines of the body: nose, bonnet, cabin, tail, arches and lamps.</summary>
    public required Cars.CarShape Shape { get; init; }
    /// <summary>Whether the body carries a rear wing.</summary>
    public required bool Spoiler { get; init; }
    /// <summary>Radius of the car's own wheels, m.</summary>
    public required float WheelRadius { get; init; }
    /// <summary>Peak sideways grip of the rear tyres (× load) until the controller's first step sets its own.</summary>
    public required float RearGrip { get; init; }
    /// <summary>Peak sideways grip of the front tyres, × load.</summary>
    public required float FrontGrip { get; init; }
}
