namespace Mirehaul.Game.Vehicle;

/// <summary>Which wheels the engine drives.</summary>
public enum WheelType { FWD = 0, RWD = 1, AWD = 2, BIASED = 3 }

/// <summary>How the whole game drives: picks the aids and tuning clamps at a truck's creation.</summary>
public enum BehaviorType { Simulator = 0, Racing = 1, SemiArcade = 2, Drift = 3, Fun = 4, Custom = 5 }

/// <summary>Where the raw driving inputs come from.</summary>
public enum ControllerType { Keyboard = 0, Mobile = 1, Custom = 2 }

/// <summary>Axis of the cab's steering-wheel model.</summary>
public enum SteeringWheelRotateAround { XAxis = 0, YAxis = 1, ZAxis = 2 }
