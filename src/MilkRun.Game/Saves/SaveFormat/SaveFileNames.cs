namespace MilkRun.Game.Saves.SaveFormat;

/// <summary>
/// The library and class names written into the save files and expected when reading them. The system class
/// names are the ones the platform's binary serializer writes for these generic types; a test checks them.
/// </summary>
public static class SaveFileNames
{
    /// <summary>The game's library: this assembly's name, version 0.0.0.0, neutral culture, no public key.</summary>
    public const string GameLibrary = "MilkRun.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private const string SystemInt32 = "System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public const string LevelData = "LevelData";
    public const string MilkData = "MilkData";
    public const string Preferences = "Preferences";

    /// <summary>The map from level number to <see cref="global::LevelData"/>.</summary>
    public const string LevelMap = "System.Collections.Generic.Dictionary`2[[" + SystemInt32 + "],[" + LevelData + ", " + GameLibrary + "]]";

    /// <summary>One entry of the level map.</summary>
    public const string LevelPair = "System.Collections.Generic.KeyValuePair`2[[" + SystemInt32 + "],[" + LevelData + ", " + GameLibrary + "]]";

    /// <summary>The array type of the map's entries.</summary>
    public const string LevelPairArray = LevelPair + "[]";

    /// <summary>The map's key comparer.</summary>
    public const string Int32Comparer = "System.Collections.Generic.GenericEqualityComparer`1[[" + SystemInt32 + "]]";

    /// <summary>
    /// The names that builds before the plain record names wrote, with the records inside the game's namespace.
    /// Files that use them are still read; the next save writes the names above.
    /// </summary>
    public static class Earlier
    {
        private const string Namespace = "MilkRun.Game.Progression.";

        public const string LevelData = Namespace + SaveFileNames.LevelData;
        public const string MilkData = Namespace + SaveFileNames.MilkData;
        public const string Preferences = Namespace + SaveFileNames.Preferences;

        public const string LevelMap = "System.Collections.Generic.Dictionary`2[[" + SystemInt32 + "],[" + LevelData + ", " + GameLibrary + "]]";
        public const string LevelPair = "System.Collections.Generic.KeyValuePair`2[[" + SystemInt32 + "],[" + LevelData + ", " + GameLibrary + "]]";
        public const string LevelPairArray = LevelPair + "[]";
    }
}
