namespace DIVevo;

/// <summary>The first element of every reply array.</summary>
public struct CodeSection
{
    /// <summary>Result code of the call</summary>
    public int code;

    public CodeSection(int code)
    {
        this.code = code;
    }
}
