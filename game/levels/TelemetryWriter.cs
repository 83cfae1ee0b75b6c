using System.Globalization;
using System.Text;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Levels;

/// <summary>
/// Writes the truck's and the level's state as one JSON line per <see cref="interval"/> seconds
/// of game time (and one more when the stage is passed or failed). Lives across scene loads.
/// </summary>
public sealed class TelemetryWriter : Component
{
    public float interval = 0.1f;

    private TextWriter? output;
    private readonly StringBuilder line = new(512);
    private double next;
    private string lastStatus = "";
    private GameEngine? level;
    private VLK_CarControllerV3? car;

    /// <summary>Where the lines go; the writer is flushed after every line and closed with the component.</summary>
    public void Open(TextWriter writer) => output = writer;

    /// <summary>The state the last line reported.</summary>
    public string LastStatus => lastStatus;

    protected override void LateTick()
    {
        if (output == null) return;
        if (level == null || !level.IsAlive) level = Engine.Find("Canvas")?.GetComponent<GameEngine>();
        if (car == null || !car.IsAlive) car = Engine.FindWithTag("Player")?.GetComponent<VLK_CarControllerV3>();
        string status = StageStatus.Of(Engine, level);
        double now = Engine.Time.Time;
        bool changed = status != lastStatus && (status == StageStatus.Passed || status == StageStatus.Failed);
        if (now < next && !changed) return;
        next = now + interval;
        lastStatus = status;
        Write(now, status);
    }

    protected override void OnDestroyed()
    {
        output?.Flush();
        output?.Dispose();
        output = null;
    }

    private void Write(double now, string status)
    {
        var c = CultureInfo.InvariantCulture;
        var b = line.Clear();
        b.Append("{\"time\":").Append(now.ToString("0.###", c));
        b.Append(",\"scene\":").Append(Engine.Scenes.ActiveIndex);
        b.Append(",\"stage\":").Append(level?.Stage ?? -1);
        b.Append(",\"state\":\"").Append(status).Append('"');
        b.Append(",\"Money\":").Append(Engine.Store.GetInt(StoredKeys.Money));
        if (car != null)
        {
            var p = car.Placement.Position;
            b.Append(",\"position\":[").Append(p.X.ToString("0.##", c)).Append(',').Append(p.Y.ToString("0.##", c)).Append(',').Append(p.Z.ToString("0.##", c)).Append(']');
            b.Append(",\"speed\":").Append(car.speed.ToString("0.##", c));
            b.Append(",\"engineRPM\":").Append(car.engineRPM.ToString("0", c));
            b.Append(",\"currentGear\":").Append(car.currentGear);
            b.Append(",\"direction\":").Append(car.direction);
            b.Append(",\"EngineHeat\":").Append(car.EngineHeat.ToString("0.#", c));
            b.Append(",\"knob\":\"").Append(Knob(car)).Append('"');
            b.Append(",\"drive\":\"").Append(car._wheelTypeChoise == WheelType.AWD ? "6x6" : "2x6").Append('"');
            b.Append(",\"wheelsInMud\":").Append(WheelsInMud(car));
        }
        b.Append('}');
        output!.WriteLine(b);
        output.Flush();
    }

    private static string Knob(VLK_CarControllerV3 car) =>
        car.ParkPos ? "P" : car.reversele ? "R" : car.NullPos ? "N" : "D";

    private static int WheelsInMud(VLK_CarControllerV3 car)
    {
        int n = Count(car.FrontLeftWheelCollider) + Count(car.FrontRightWheelCollider) + Count(car.RearLeftWheelCollider) + Count(car.RearRightWheelCollider);
        foreach (var w in car.ExtraRearWheelsCollider) n += Count(w);
        return n;
    }

    private static int Count(VLK_WheelCollider? w) => w != null && w.inmud ? 1 : 0;
}
