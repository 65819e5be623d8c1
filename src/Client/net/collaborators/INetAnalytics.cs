namespace ORVEL;

/// <summary>Analytics recorders, by the recorder's name.</summary>
public interface INetAnalytics
{
    void Record(string recorder, params object[] args) { }
}
