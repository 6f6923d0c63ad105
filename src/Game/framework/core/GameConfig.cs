namespace Quelmo;

/// <summary>The configuration data asset: one authored instance, referenced by the bootstrap and injected into every system.</summary>
public class GameConfig;
