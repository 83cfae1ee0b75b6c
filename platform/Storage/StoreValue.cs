namespace Mirehaul.Platform.Storage;

/// <summary>One stored value: its type and its 32 raw bits (floats keep their exact bit pattern).</summary>
public readonly record struct StoreValue(bool IsFloat, int Bits)
{
    public static StoreValue FromInt(int value) => new(false, value);

    public static StoreValue FromFloat(float value) => new(true, BitConverter.SingleToInt32Bits(value));

    // float to int conversion saturates and maps NaN to 0 on every platform.
    public int AsInt() => IsFloat ? (int)BitConverter.Int32BitsToSingle(Bits) : Bits;

    public float AsFloat() => IsFloat ? BitConverter.Int32BitsToSingle(Bits) : Bits;
}
