namespace StaticAssets.Scripts.Config;

/// <summary>Base of every battle table row.</summary>
public class Info<TID>
{
    // Kept for the row layout; rows answer their key through their own ID property.
    public TID? ID;

    public virtual void PostLoad()
    {
    }
}
