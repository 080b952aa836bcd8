using Engine;

namespace Vardek.Display;

/// <summary>
/// The look tables of one match session as read so far, and where they are read from: the model
/// tables (<see cref="ModelConfig"/>), the kit table and body templates (<see cref="PlayerCreator"/>)
/// and the skill-effect table (<see cref="PlayerManager"/>).
/// </summary>
public sealed class LookTables
{
    public bool modelsLoaded;
    public Dictionary<string, ModelData> modelDatas = [];
    public Dictionary<string, ModelDisplayData> modelDisplayDatas = [];
    public ModelUserData modeUserData = new();

    /// <summary>Reads a table text by resource name; null when it is missing.</summary>
    public Func<string, string?> textSource = ModelConfig.DefaultTextSource;

    public bool clothsLoaded;
    public Dictionary<string, ClothData> clothDatas = [];
    public ILookAssets assets = ResourceLookAssets.Instance;

    /// <summary>The body templates loaded so far, kept inactive; each is the template, not a copy.</summary>
    public readonly Dictionary<string, GameObject> bodies = [];

    public Dictionary<string, PlayerEffectData> effectDataMap = [];
}
