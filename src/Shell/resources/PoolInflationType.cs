namespace Shell.Resources;

/// <summary>How a pool grows when it is about to hand out its last idle object.</summary>
public enum PoolInflationType
{
    /// <summary>Grow by one object.</summary>
    INCREMENT = 0,

    /// <summary>Grow to about twice the objects in use.</summary>
    DOUBLE = 1,
}
