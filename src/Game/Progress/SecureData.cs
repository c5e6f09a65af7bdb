namespace Gunwright.Game.Progress;

/// <summary>Base of the persisted records: the version stamp written before every save.</summary>
public abstract class SecureData
{
    public int dataVersion;
}
