

/// <summary>
/// A number of the play that is never held in plain: it is kept masked with a key that changes at
/// every write, and a check word catches a value patched in memory (it then reads as 0). Reading
/// and writing allocate nothing, so the play's counters and timers can be touched every frame.
/// </summary>
public sealed class GameValue
{
    static GameValue() => Engine.StaticState.Register(typeof(GameValue));

    private static uint _seed = 0x9E3779B9u;
    private uint _key, _masked, _check;

    public GameValue(float value = 0f) => SetFloat(value);

    private static uint NextKey()
    {
        // xorshift32: cheap, allocation-free, good enough to keep values from sitting in memory as they are.
        var x = _seed;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _seed = x == 0 ? 0x2545F491u : x;
        return _seed;
    }

    private void Store(uint bits)
    {
        _key = NextKey();
        _masked = bits ^ _key;
        _check = ~(bits + _key * 31u);
    }

    private uint Load()
    {
        var bits = _masked ^ _key;
        return _check == ~(bits + _key * 31u) ? bits : 0u;
    }

    public int Int
    {
        get => (int)Load();
        set => Store((uint)value);
    }

    public float Float
    {
        get => BitConverter.Int32BitsToSingle((int)Load());
        set => SetFloat(value);
    }

    private void SetFloat(float value) => Store((uint)BitConverter.SingleToInt32Bits(value));
}
