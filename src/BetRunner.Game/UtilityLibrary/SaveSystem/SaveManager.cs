using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;
using Meta.Scripts;

namespace BetRunner.Game.UtilityLibrary;

/// <summary>
/// Loads, saves and deletes the save classes: each class's public static members are one JSON text in the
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


    /// <summary>Load all save classes when the component is created.</summary>
    public bool isAutoLoadAtAwake = true;

    /// <summary>Editor display only; no effect at run time.</summary>
    public bool isFoldoutVariablesWhenLoad = true;

    private readonly bool isShowDebugLog;

    /// <summary>The save system's class-wide state, kept in the current game session.</summary>
    private sealed class SessionState
    {
        public SaveManager? Instance;
        public List<Type>? ClassList;
        public Preferences? Store;
        public bool IsShowDebugLog;
        public Action<Type>? OnSaveClassSaved;
        public Action<Type>? OnSaveClassLoaded;
        public Action<Type>? OnSaveClassDeleted;
        public Action? OnAllSaveClassesSaved;
        public Action? OnAllSaveClassesLoaded;
        public Action? OnAllSaveClassesDeleted;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    public SaveManager()
    {
    }

    /// <param name="isShowDebugLog">The scene's setting for <see cref="IsShowDebugLog"/>.</param>
    public SaveManager(bool isShowDebugLog) => this.isShowDebugLog = isShowDebugLog;

    public static event Action<Type>? OnSaveClassSaved
    {
        add => State.OnSaveClassSaved += value;
        remove => State.OnSaveClassSaved -= value;
    }

    public static event Action<Type>? OnSaveClassLoaded
    {
        add => State.OnSaveClassLoaded += value;
        remove => State.OnSaveClassLoaded -= value;
    }

    public static event Action<Type>? OnSaveClassDeleted
    {
        add => State.OnSaveClassDeleted += value;
        remove => State.OnSaveClassDeleted -= value;
    }

    public static event Action? OnAllSaveClassesSaved
    {
        add => State.OnAllSaveClassesSaved += value;
        remove => State.OnAllSaveClassesSaved -= value;
    }

    public static event Action? OnAllSaveClassesLoaded
    {
        add => State.OnAllSaveClassesLoaded += value;
        remove => State.OnAllSaveClassesLoaded -= value;
    }

    public static event Action? OnAllSaveClassesDeleted
    {
        add => State.OnAllSaveClassesDeleted += value;
        remove => State.OnAllSaveClassesDeleted -= value;
    }

    /// <summary>When true, every load and save logs the text and a success line.</summary>
    public static bool IsShowDebugLog { get => State.IsShowDebugLog; set => State.IsShowDebugLog = value; }

    /// <summary>The live component, if the scene has one.</summary>
    public static SaveManager? Instance => State.Instance;

    /// <summary>
    /// The preference store the texts live in. The component binds its scene's store when it is
    /// created; code that saves without the component binds the store itself.
    /// </summary>
    public static Preferences Store
    {
        get => State.Store ?? throw new InvalidOperationException("the save system has no preference store: set SaveManager.Store to the scene's Prefs before loading or saving");
        set => State.Store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool HasStore => State.Store is not null;

    /// <summary>The save classes, in order; built on first use and kept for the rest of the game session.</summary>
    public static IReadOnlyList<Type> SaveClassList => State.ClassList ??= BuildClassList(GameSaveClasses);

    /// <summary>Adds a subsystem's save class after those already listed (the game's own three always come first).</summary>
    public static void AddSaveClass(Type saveClass)
    {
        ArgumentNullException.ThrowIfNull(saveClass);
        State.ClassList = BuildClassList([.. SaveClassList, saveClass]);
    }

    /// <summary>Uses another list of save classes in this game session (tools and tests with classes of their own).</summary>
    public static void UseSaveClasses(IEnumerable<Type> saveClasses)
    {
        ArgumentNullException.ThrowIfNull(saveClasses);
        State.ClassList = BuildClassList(saveClasses);
    }

    /// <summary>The storage key of a class: its namespace, a '.', and its name (just the name without a namespace).</summary>
    public static string KeyOf(Type saveClassType) =>
        string.IsNullOrEmpty(saveClassType.Namespace) ? saveClassType.Name : saveClassType.Namespace + "." + saveClassType.Name;

    public static void LoadAllClasses()
    {
        var list = SaveClassList;
        if (list.Count == 0) { Log.Info("Could not find any class with SaveDefinitionClass attribute."); return; }
        // Each class loads on its own: one unreadable text must not keep the others at their start values.
        foreach (var type in list) LoadClass(type);
        State.OnAllSaveClassesLoaded?.Invoke();
    }

    public static void SaveAllClasses()
    {
        var list = SaveClassList;
        if (list.Count == 0) { Log.Info("Could not find any class with SaveDefinitionClass attribute."); return; }
        foreach (var type in list) SaveClass(type);
        State.OnAllSaveClassesSaved?.Invoke();
    }

    public static void DeleteAllSaveClasses()
    {
        foreach (var type in SaveClassList) DeleteSaveClass(type);
        if (IsShowDebugLog) Log.Info("All classes save data have been deleted successfully.");
        State.OnAllSaveClassesDeleted?.Invoke();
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

        State.OnSaveClassLoaded?.Invoke(saveClassType);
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

        State.OnSaveClassSaved?.Invoke(saveClassType);
    }

    /// <summary>Stores the empty text under the class's key and resets its fields to their empty values.</summary>
    public static void DeleteSaveClass(Type saveClassType)
    {
        ArgumentNullException.ThrowIfNull(saveClassType);
        var key = KeyOf(saveClassType);
        Store.SetString(key, "");
        ResetSaveClass(saveClassType);
        if (IsShowDebugLog) Log.Info($"{key} class save data has been deleted successfully.");
        State.OnSaveClassDeleted?.Invoke(saveClassType);
    }

    /// <summary>
    /// Works out the game's save classes' member lists and value kinds, which every later load and
    /// save reuses. Safe on any thread: a start-up worker calls it so that the game thread's first
    /// load finds them made, the reflection behind them being a few milliseconds of a fresh start.
    /// </summary>
    public static void PrepareTypes()
    {
        foreach (var type in GameSaveClasses)
            foreach (var field in SaveTypeInfo.Of(type).Fields)
                _ = SaveTypeInfo.KindOf(field.FieldType);
    }

    /// <summary>Sets every public static member of a class to its empty value: null, zero or false.</summary>
    public static void ResetSaveClass(Type saveClassType)
    {
        foreach (var field in SaveTypeInfo.Of(saveClassType).Fields)
            if (field.IsStatic && field.CanAssign) field.SetValue(null, field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null);
    }

    /// <summary>Sets one field of <paramref name="obj"/> (null for a static field) to its empty value.</summary>
    public static void ResetField(System.Reflection.FieldInfo fieldInfo, object? obj)
    {
        ArgumentNullException.ThrowIfNull(fieldInfo);
        var type = fieldInfo.FieldType;
        fieldInfo.SetValue(fieldInfo.IsStatic ? null : obj, type.IsValueType ? Activator.CreateInstance(type) : null);
    }

    protected override void Awake()
    {
        IsShowDebugLog = isShowDebugLog;
        var state = State;
        if (state.Instance is not null && state.Instance != this && state.Instance.IsAlive)
        {
            Log.Error("There is already another instance of SaveManager. You should avoid having two instances of SaveManager at the same time. Destroying second instance that is attached to : " + Name);
            Scene.Destroy(this);
            return;
        }

        state.Instance = this;
        state.Store = Scene.Prefs;
        if (isAutoLoadAtAwake) LoadAllClasses();
    }

    protected override void OnDestroy()
    {
        var state = State;
        if (state.Instance == this) state.Instance = null;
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
