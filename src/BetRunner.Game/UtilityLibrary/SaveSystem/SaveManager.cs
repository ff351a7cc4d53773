using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;
using Meta.Scripts;

namespace BetRunner.Game.UtilityLibrary;

/// <summary>
/// Loads, saves and deletes the save classes: each class's public fields are one JSON text in the
/// preference store under the class's full name. The operations are static and work whether or
/// not a <see cref="SaveManager"/> component exists; the component, when the scene holds one,
/// binds the scene's store and loads every class as it is created.
/// </summary>
public sealed class SaveManager : Component
{
    /// <summary>The suffix of the key under which a stored text that could not be read is kept.</summary>
    public const string UnreadableSuffix = ".unreadable";

    /// <summary>The game's save classes, in load and save order.</summary>
    private static readonly Type[] GameSaveClasses = [typeof(RewardedBetSaveData), typeof(MoneySave), typeof(MetaSave)];

    private static SaveManager? _instance;
    private static List<Type>? _saveClassList;
    private static Preferences? _store;

    /// <summary>Load all save classes when the component is created.</summary>
    public bool isAutoLoadAtAwake = true;

    /// <summary>Editor display only; no effect at run time.</summary>
    public bool isFoldoutVariablesWhenLoad = true;

    private readonly bool isShowDebugLog;

    public SaveManager()
    {
    }

    /// <param name="isShowDebugLog">The scene's setting for <see cref="IsShowDebugLog"/>.</param>
    public SaveManager(bool isShowDebugLog) => this.isShowDebugLog = isShowDebugLog;

    public static event Action<Type>? OnSaveClassSaved;

    public static event Action<Type>? OnSaveClassLoaded;

    public static event Action<Type>? OnSaveClassDeleted;

    public static event Action? OnAllSaveClassesSaved;

    public static event Action? OnAllSaveClassesLoaded;

    public static event Action? OnAllSaveClassesDeleted;

    /// <summary>When true, every load and save logs the text and a success line.</summary>
    public static bool IsShowDebugLog { get; set; }

    /// <summary>The live component, if the scene has one.</summary>
    public static SaveManager? Instance => _instance;

    /// <summary>
    /// The preference store the texts live in. The component binds its scene's store when it is
    /// created; code that saves without the component binds the store itself.
    /// </summary>
    public static Preferences Store
    {
        get => _store ?? throw new InvalidOperationException("the save system has no preference store: set SaveManager.Store to the scene's Prefs before loading or saving");
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool HasStore => _store is not null;

    /// <summary>The save classes, in order; built on first use and kept for the rest of the run.</summary>
    public static IReadOnlyList<Type> SaveClassList => _saveClassList ??= BuildClassList(GameSaveClasses);

    /// <summary>The storage key of a class: its namespace, a '.', and its name (just the name without a namespace).</summary>
    public static string KeyOf(Type saveClassType) =>
        string.IsNullOrEmpty(saveClassType.Namespace) ? saveClassType.Name : saveClassType.Namespace + "." + saveClassType.Name;

    public static void LoadAllClasses()
    {
        var list = SaveClassList;
        if (list.Count == 0) { Log.Info("Could not find any class with SaveDefinitionClass attribute."); return; }
        // Each class loads on its own: one unreadable text must not keep the others at their start values.
        foreach (var type in list) LoadClass(type);
        OnAllSaveClassesLoaded?.Invoke();
    }

    public static void SaveAllClasses()
    {
        var list = SaveClassList;
        if (list.Count == 0) { Log.Info("Could not find any class with SaveDefinitionClass attribute."); return; }
        foreach (var type in list) SaveClass(type);
        OnAllSaveClassesSaved?.Invoke();
    }

    public static void DeleteAllSaveClasses()
    {
        foreach (var type in SaveClassList) DeleteSaveClass(type);
        if (IsShowDebugLog) Log.Info("All classes save data have been deleted successfully.");
        OnAllSaveClassesDeleted?.Invoke();
    }

    /// <summary>
    /// Loads one class from its stored text. Nothing stored: the fields keep their values and no
    /// event is raised. A text that cannot be read is logged at error level with its key, kept
    /// under the key plus <see cref="UnreadableSuffix"/>, and the fields keep the values they had.
    /// </summary>
    public static void LoadClass(Type saveClassType)
    {
        ArgumentNullException.ThrowIfNull(saveClassType);
        var key = KeyOf(saveClassType);
        if (!SaveClassList.Contains(saveClassType)) { Log.Error($"{key} class is can not be loaded this type."); return; }

        var store = Store;
        var text = store.GetString(key, "");
        if (text.Length == 0) return;

        var before = Snapshot(saveClassType);
        try
        {
            // Strictly: a text of the wrong shape would otherwise load as empty lists and be saved over.
            SaveSystemDeserializer.DeserializeSaveClass(text, saveClassType, $"\"{key}\"");
        }
        catch (Exception e)
        {
            Restore(saveClassType, before);
            var aside = KeepAside(store, key, text);
            Log.Error($"{key} could not be loaded: {e.Message.TrimEnd('.')}. Its text is kept under \"{aside}\" and the class keeps its start values.");
            return;
        }

        if (IsShowDebugLog)
        {
            Log.Info(text);
            Log.Info($"{key} class has been loaded successfully.");
        }

        OnSaveClassLoaded?.Invoke(saveClassType);
    }

    public static void SaveClass(Type saveClassType)
    {
        ArgumentNullException.ThrowIfNull(saveClassType);
        var key = KeyOf(saveClassType);
        if (!SaveClassList.Contains(saveClassType)) { Log.Error($"{key} class is can not be saved this type."); return; }

        string text;
        try
        {
            text = SaveSystemSerializer.SerializeType(saveClassType);
        }
        catch (NotSupportedException e)
        {
            // A value the writer has no form for is refused whole: writing it as {} would lose it at the next load.
            Log.Error($"{key} class is can not be saved this type.");
            Log.Error($"{key}: {e.Message}; the stored text is left as it was");
            return;
        }

        if (string.IsNullOrEmpty(text)) { Log.Warning($"{key} class is empty."); return; }
        Store.SetString(key, text);
        if (IsShowDebugLog)
        {
            Log.Info(text);
            Log.Info($"{key} class has been saved successfully.");
        }

        OnSaveClassSaved?.Invoke(saveClassType);
    }

    /// <summary>Stores the empty text under the class's key and resets its fields to their empty values.</summary>
    public static void DeleteSaveClass(Type saveClassType)
    {
        ArgumentNullException.ThrowIfNull(saveClassType);
        var key = KeyOf(saveClassType);
        Store.SetString(key, "");
        ResetSaveClass(saveClassType);
        if (IsShowDebugLog) Log.Info($"{key} class save data has been deleted successfully.");
        OnSaveClassDeleted?.Invoke(saveClassType);
    }

    /// <summary>Sets every public static field of a class to its empty value: null, zero or false.</summary>
    public static void ResetSaveClass(Type saveClassType)
    {
        foreach (var field in SaveTypeInfo.Of(saveClassType).Fields)
            if (field.IsStatic && field.CanAssign) ResetField(field.Field, null);
    }

    /// <summary>Sets one field of <paramref name="obj"/> (null for a static field) to its empty value.</summary>
    public static void ResetField(System.Reflection.FieldInfo fieldInfo, object? obj)
    {
        ArgumentNullException.ThrowIfNull(fieldInfo);
        var type = fieldInfo.FieldType;
        fieldInfo.SetValue(fieldInfo.IsStatic ? null : obj, type.IsValueType ? Activator.CreateInstance(type) : null);
    }

    /// <summary>Puts the static state back as at start-up, optionally with another class list (for tests).</summary>
    internal static void ResetStaticState(IEnumerable<Type>? saveClasses = null, Preferences? store = null)
    {
        _instance = null;
        _saveClassList = saveClasses is null ? null : BuildClassList(saveClasses);
        _store = store;
        IsShowDebugLog = false;
        OnSaveClassSaved = null;
        OnSaveClassLoaded = null;
        OnSaveClassDeleted = null;
        OnAllSaveClassesSaved = null;
        OnAllSaveClassesLoaded = null;
        OnAllSaveClassesDeleted = null;
    }

    protected override void Awake()
    {
        IsShowDebugLog = isShowDebugLog;
        if (_instance is not null && _instance != this && _instance.IsAlive)
        {
            Log.Error("There is already another instance of SaveManager. You should avoid having two instances of SaveManager at the same time. Destroying second instance that is attached to : " + Name);
            Scene.Destroy(this);
            return;
        }

        _instance = this;
        _store = Scene.Prefs;
        if (isAutoLoadAtAwake) LoadAllClasses();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private static List<Type> BuildClassList(IEnumerable<Type> classes)
    {
        var list = new List<Type>();
        foreach (var type in classes)
        {
            if (!type.IsDefined(typeof(SaveDefinitionClassAttribute), inherit: true))
                throw new ArgumentException($"{type.FullName} is registered as a save class but is not marked with SaveDefinitionClass", nameof(classes));
            if (!list.Contains(type)) list.Add(type);
        }

        return list;
    }

    private static object?[] Snapshot(Type type)
    {
        var fields = SaveTypeInfo.Of(type).Fields;
        var values = new object?[fields.Length];
        for (var i = 0; i < fields.Length; i++)
            if (fields[i].IsStatic) values[i] = fields[i].GetValue(null);
        return values;
    }

    private static void Restore(Type type, object?[] values)
    {
        var fields = SaveTypeInfo.Of(type).Fields;
        for (var i = 0; i < fields.Length; i++)
            if (fields[i].IsStatic && fields[i].CanAssign) fields[i].SetValue(null, values[i]);
    }

    /// <summary>Stores an unreadable text under a backup key, never over an earlier, different backup.</summary>
    private static string KeepAside(Preferences store, string key, string text)
    {
        var aside = key + UnreadableSuffix;
        for (var n = 2; store.HasKey(aside) && store.GetString(aside, "") != text; n++) aside = key + UnreadableSuffix + n;
        store.SetString(aside, text);
        return aside;
    }
}
