using System.Buffers;
using System.Text.Json;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Vehicle;
using Mirehaul.Game.Winch;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Levels;

/// <summary>
/// Writes the truck's and the level's state as one JSON line per <see cref="interval"/> seconds
/// of game time (and one more when the stage is passed or failed). Lives across scene loads.
/// A line is built in a buffer kept for the run and written to the stream in one piece.
/// </summary>
public sealed class TelemetryWriter : Component
{
    public float interval = 0.1f;

    private static readonly JsonEncodedText Time = Key("time"), Scene = Key("scene"), Stage = Key("stage"), State = Key("state"),
        Money = Key("Money"), Position = Key("position"), Speed = Key("speed"), EngineRpm = Key("engineRPM"), CurrentGear = Key("currentGear"),
        Direction = Key("direction"), EngineHeat = Key("EngineHeat"), KnobKey = Key("knob"), Drive = Key("drive"), WheelsInMudKey = Key("wheelsInMud"),
        WinchKey = Key("winch"), WinchPower = Key("winchPower"), MarkersKey = Key("markers");
    private static readonly JsonEncodedText Free = Key("free"), Attaching = Key("attaching"), Hooked = Key("hooked");

    private readonly ArrayBufferWriter<byte> line = new(512);
    private readonly Utf8JsonWriter json;
    private Stream? output;
    private double next;
    private string lastStatus = "";
    private GameEngine? level;
    private VLK_CarControllerV3? car;
    private Hooker? winch;
    private TreeHookFinder? search;

    public TelemetryWriter() => json = new Utf8JsonWriter(line);

    /// <summary>Where the lines go; the stream gets one write per line and is closed with the component.</summary>
    public void Open(Stream stream) => output = stream;

    /// <summary>The state the last line reported.</summary>
    public string LastStatus => lastStatus;

    /// <summary>The stream stopped taking lines: the fault was logged once and no more lines are written.</summary>
    public bool Lost { get; private set; }

    /// <summary>Raised once when the stream stops taking lines.</summary>
    public event Action? LostOutput;

    protected override void LateTick()
    {
        if (output == null) return;
        if (level == null || !level.IsAlive) level = Engine.Find("Canvas")?.GetComponent<GameEngine>();
        if (car == null || !car.IsAlive) car = Engine.FindWithTag("Player")?.GetComponent<VLK_CarControllerV3>();
        if (winch == null || !winch.IsAlive) winch = level?.GetComponent<Hooker>();
        if (search == null || !search.IsAlive) search = level?.GetComponent<TreeHookFinder>();
        string status = StageStatus.Of(Engine, level);
        double now = Engine.Time.Time;
        bool changed = status != lastStatus && (status == StageStatus.Passed || status == StageStatus.Failed);
        if (now < next && !changed) return;
        next = now + interval;
        lastStatus = status;
        Build(now, status);
        try
        {
            output.Write(line.WrittenSpan);
            output.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Engine.Log.Error($"the telemetry file stopped taking lines ({e.Message}); no more telemetry is written");
            Lose();
        }
    }

    protected override void OnDestroyed()
    {
        try
        {
            output?.Dispose();
        }
        catch (IOException)
        {
            // The last line was already written or reported as lost.
        }
        output = null;
    }

    private void Lose()
    {
        try
        {
            output?.Dispose();
        }
        catch (IOException)
        {
            // What it still held is as lost as the line that failed.
        }
        output = null;
        Lost = true;
        LostOutput?.Invoke();
    }

    private void Build(double now, string status)
    {
        line.ResetWrittenCount();
        json.Reset();
        json.WriteStartObject();
        Number(Time, now, 3);
        json.WriteNumber(Scene, Engine.Scenes.ActiveIndex);
        json.WriteNumber(Stage, level?.Stage ?? -1);
        json.WriteString(State, status);
        json.WriteNumber(Money, Engine.Store.GetInt(StoredKeys.Money));
        if (car != null)
        {
            var p = car.Placement.Position;
            json.WriteStartArray(Position);
            Number(p.X, 2);
            Number(p.Y, 2);
            Number(p.Z, 2);
            json.WriteEndArray();
            Number(Speed, car.speed, 2);
            Number(EngineRpm, car.engineRPM, 0);
            json.WriteNumber(CurrentGear, car.currentGear);
            json.WriteNumber(Direction, car.direction);
            Number(EngineHeat, car.EngineHeat, 1);
            json.WriteString(KnobKey, Knob(car));
            json.WriteString(Drive, car._wheelTypeChoise == WheelType.AWD ? "6x6" : "2x6");
            json.WriteNumber(WheelsInMudKey, WheelsInMud(car));
        }
        if (winch != null)
        {
            json.WriteString(WinchKey, winch.State switch { WinchState.Hooked => Hooked, WinchState.Attaching => Attaching, _ => Free });
            Number(WinchPower, winch.Power != null ? winch.Power.Value : 0f, 2);
        }
        if (search != null) json.WriteNumber(MarkersKey, search.ShownCount);
        json.WriteEndObject();
        json.Flush();
        line.GetSpan(1)[0] = (byte)'\n';
        line.Advance(1);
    }

    private void Number(JsonEncodedText key, double value, int decimals)
    {
        json.WritePropertyName(key);
        Number(value, decimals);
    }

    // Rounded to the decimals a reader needs; JSON has no NaN or infinity, so such a value is null.
    private void Number(double value, int decimals)
    {
        if (double.IsFinite(value)) json.WriteNumberValue(Math.Round(value, decimals, MidpointRounding.AwayFromZero));
        else json.WriteNullValue();
    }

    private static JsonEncodedText Key(string name) => JsonEncodedText.Encode(name);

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
