namespace Quiz.Client;

// Placeholder: the pool of reusable scene objects comes with picture and resource loading.

/// <summary>The manager of object pools; nothing in the client creates a pool.</summary>
public class XCacheManager : XManager
{
}
