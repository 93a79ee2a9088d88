/*
 * Plays the Java side of the native interface from a registry of class models keyed by dotted
 * name. The internal entry points find classes, create objects, call methods and read fields; each
 * records its call before the lookup, so failed calls appear in Calls too. Handles among the
 * arguments are unwrapped to instances before a body runs, and ConvertResult turns an answer into
 * the type the caller wants. The lock guards the registry, the scripted failures, the call list
 * and the counters, but is not held while a method body or constructor runs.
 */
using System.Globalization;

namespace Platform.Android;

/// <summary>
/// The Android side of the native interface: the classes it knows by name, the current activity,
/// the application's files folder, the availability check of the device's play services and the
/// maker's device-facts plug-in. Every call is recorded; tests script answers by replacing class
/// members, by <see cref="Throw"/>, or through <see cref="DeviceFacts"/>.
/// </summary>
public sealed partial class AndroidRuntime
{
    /// <summary>The engine player's class; its static field "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "com.platform.engine.player.EnginePlayer";

    public const string ActivityClassName = "com.platform.engine.player.EngineActivity";

    public const string PlayServicesClassName = "com.google.android.gms.common.GoogleApiAvailability";

    private static readonly StandInSlot<AndroidRuntime> Slot = new(() => new AndroidRuntime());

    private readonly object _lock = new();
    private readonly Dictionary<string, JavaClassModel> _classes = new();
    /// <summary>
    /// Keyed by the dotted class name and the member; the member "&lt;class&gt;" stands for the
    /// class lookup itself and "&lt;init&gt;" for the constructor.
    /// </summary>
    private readonly Dictionary<(string ClassName, string Member), Exception> _failures = new();
    private readonly List<JavaCall> _calls = new();
    private int _liveHandles;

    /// <summary>
    /// The order matters: the standard classes store CurrentActivity, the single-sign-on step
    /// extends the context wrapper they register, and the display step reads the profile's screen
    /// height and adds a field to the activity.
    /// </summary>
    public AndroidRuntime(AndroidDeviceProfile? profile = null)
    {
        Profile = profile ?? new AndroidDeviceProfile();
        CurrentActivity = new JavaInstance(ActivityClassName);
        DeviceFacts = new DeviceFactsPlugin(this);
        DefineStandardClasses();
        DefineNetworkClasses();
        DefineClass(DeviceFacts.BuildModel());
        DefineClass(DeviceFacts.BuildAnswerModel());
        DefineSsoClasses();
        DefineDisplayClasses();
        DefineBillingClasses();
    }

    /// <summary>The runtime of this process's device; a default phone until another is installed.</summary>
    public static AndroidRuntime Current => Slot.Current;

    /// <summary>
    /// The reference is fixed but its properties may change while running; bodies that read it per
    /// call follow the change, whereas the visible frame height was copied once in the constructor.
    /// </summary>
    public AndroidDeviceProfile Profile { get; }

    public DeviceFactsPlugin DeviceFacts { get; }

    public JavaInstance CurrentActivity { get; }

    /// <summary>Handles opened and not yet released.</summary>
    public int LiveHandles
    {
        get
        {
            lock (_lock)
            {
                return _liveHandles;
            }
        }
    }

    /// <summary>A snapshot of the calls made so far.</summary>
    public IReadOnlyList<JavaCall> Calls
    {
        get
        {
            lock (_lock)
            {
                return _calls.ToArray();
            }
        }
    }

    /// <summary>Makes a new runtime for the given device the current one.</summary>
    public static AndroidRuntime Install(AndroidDeviceProfile? profile = null) => Slot.Install(new AndroidRuntime(profile));

    /// <summary>Forgets the current runtime; the next use makes a default one.</summary>
    public static void Reset() => Slot.Reset();

    public void ClearCalls()
    {
        lock (_lock)
        {
            _calls.Clear();
        }
    }

    /// <summary>
    /// A model with the same name replaces the earlier one. The name is stored as given while
    /// lookups turn "/" into ".", so a model named "java/io/File" would not be found; name models
    /// with dots.
    /// </summary>
    public void DefineClass(JavaClassModel model)
    {
        lock (_lock)
        {
            _classes[model.Name] = model;
        }
    }

    public JavaClassModel? FindClassModel(string className)
    {
        lock (_lock)
        {
            return _classes.GetValueOrDefault(NormaliseClassName(className));
        }
    }

    /// <summary>Makes every later use of the member (a method, a field, or "&lt;init&gt;" for the constructor) raise <paramref name="exception"/>.</summary>
    public void Throw(string className, string member, Exception exception)
    {
        lock (_lock)
        {
            _failures[(NormaliseClassName(className), member)] = exception;
        }
    }

    public void ClearFailure(string className, string member)
    {
        lock (_lock)
        {
            _failures.Remove((NormaliseClassName(className), member));
        }
    }

    /// <summary>Class names may be given with "/" (native form) or "." separators.</summary>
    public static string NormaliseClassName(string className) => className.Replace('/', '.');

    /// <summary>
    /// Climbs from the instance's class through its superclasses until a name matches. If a class
    /// on the way has no model the climb ends, and only the instance's own class name can still
    /// match.
    /// </summary>
    public bool IsInstanceOf(JavaInstance instance, string className)
    {
        var wanted = NormaliseClassName(className);
        for (var model = FindClassModel(instance.ClassName); model is not null; model = model.SuperClass is null ? null : FindClassModel(model.SuperClass))
        {
            if (model.Name == wanted)
            {
                return true;
            }
        }

        return instance.ClassName == wanted;
    }

    internal JavaClassModel FindClass(string className)
    {
        var name = NormaliseClassName(className);
        Record(JavaCallKind.FindClass, name, "");
        // Checked before the registry, so a class that is defined can be made to look missing or
        // broken.
        ThrowIfScripted(name, "<class>");
        return FindClassModel(name) ?? throw new JavaException("java.lang.ClassNotFoundException", name);
    }

    internal JavaInstance NewObject(JavaClassModel model, object?[] args)
    {
        Record(JavaCallKind.NewObject, model.Name, "<init>");
        ThrowIfScripted(model.Name, "<init>");
        // Only the model's own constructor counts; one on a superclass is not used, and a class
        // without one cannot be created.
        var constructor = model.Constructor ?? throw new JavaException("java.lang.InstantiationException", model.Name);
        return constructor(Unwrap(args));
    }

    internal object? CallStatic(JavaClassModel model, string method, object?[] args)
    {
        Record(JavaCallKind.CallStatic, model.Name, method);
        ThrowIfScripted(model.Name, method);
        // Static methods and static fields are looked up on the given model alone, unlike instance
        // methods, which are inherited.
        if (!model.StaticMethods.TryGetValue(method, out var body))
        {
            throw new JavaException("java.lang.NoSuchMethodError", model.Name + "." + method);
        }

        return body(Unwrap(args));
    }

    internal object? GetStaticField(JavaClassModel model, string field)
    {
        Record(JavaCallKind.GetStaticField, model.Name, field);
        ThrowIfScripted(model.Name, field);
        if (!model.StaticFields.TryGetValue(field, out var value))
        {
            throw new JavaException("java.lang.NoSuchFieldError", model.Name + "." + field);
        }

        return value;
    }

    internal void GetMethod(JavaClassModel model, string method, string signature)
    {
        Record(JavaCallKind.GetMethod, model.Name, method, signature);
        var declaring = FindMethod(model, method);
        // The signature is compared only when the declaring class states one. Asking for
        // getFilesDir with "()Ljava/lang/String;" fails because "()Ljava/io/File;" is declared,
        // while a method without a declared signature matches any.
        if (declaring is null || (declaring.Signatures.TryGetValue(method, out var declared) && declared != signature))
        {
            throw new JavaException("java.lang.NoSuchMethodError", model.Name + "." + method + signature);
        }
    }

    internal object? CallMethod(JavaInstance target, string method, string? signature, object?[] args)
    {
        Record(JavaCallKind.CallMethod, target.ClassName, method, signature);
        var model = FindClassModel(target.ClassName);
        var declaring = model is null ? null : FindMethod(model, method);
        if (declaring is null)
        {
            throw new JavaException("java.lang.NoSuchMethodError", target.ClassName + "." + method);
        }

        // Failures are matched on the class that declares the method, not the target's class: to
        // make the activity's getFilesDir fail, script it for "android.content.ContextWrapper".
        ThrowIfScripted(declaring.Name, method);
        return declaring.Methods[method](target, Unwrap(args));
    }

    internal object? GetField(JavaInstance target, string field)
    {
        Record(JavaCallKind.GetField, target.ClassName, field);
        // Fields live on the instance, so here a failure is matched on the instance's own class
        // name.
        ThrowIfScripted(target.ClassName, field);
        if (!target.Fields.TryGetValue(field, out var value))
        {
            throw new JavaException("java.lang.NoSuchFieldError", target.ClassName + "." + field);
        }

        return value;
    }

    /// <summary>
    /// Tries the cases in order: a handle, null, an exact type match, then a conversion between
    /// numbers; whatever is left is a class cast failure. The text in what only names the value in
    /// the exception message.
    /// </summary>
    internal T ConvertResult<T>(object? value, string what)
    {
        if (typeof(T) == typeof(JavaObjectHandle))
        {
            // Each conversion of an object makes a new handle, even for an instance that already
            // has one; a Java null gives a null handle.
            return value switch
            {
                null => default!,
                JavaInstance instance => (T)(object)new JavaObjectHandle(this, instance),
                _ => throw new JavaException("java.lang.ClassCastException", what + " is not an object"),
            };
        }

        if (value is null)
        {
            // True for reference types and nullable values, so null is accepted for string or int?
            // but raises a NullPointerException for int.
            if (default(T) is null)
            {
                return default!;
            }

            throw new JavaException("java.lang.NullPointerException", what + " is null");
        }

        if (value is T typed)
        {
            return typed;
        }

        if (IsNumber(value) && IsNumber(typeof(T)))
        {
            // ChangeType cannot target a nullable type, hence the underlying one: an int 7 asked
            // for as long? becomes the long 7. Fractions round to the nearest whole number, halves
            // to the even one, so 2.5 gives 2 as int; a value out of range raises
            // OverflowException.
            return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), CultureInfo.InvariantCulture);
        }

        throw new JavaException("java.lang.ClassCastException", what + " is a " + value.GetType().Name + ", not a " + typeof(T).Name);
    }

    internal void HandleOpened()
    {
        lock (_lock)
        {
            _liveHandles++;
        }
    }

    /// <summary>
    /// The count and the release record change under one lock, so no reader sees one without the
    /// other in between.
    /// </summary>
    internal void HandleReleased(string className)
    {
        lock (_lock)
        {
            _liveHandles--;
            _calls.Add(new JavaCall(JavaCallKind.Release, className, ""));
        }
    }

    /// <summary>
    /// Starts at the class itself, so an override wins over the inherited method. It returns the
    /// declaring model, which callers need for the signature, the scripted failure and the body.
    /// </summary>
    private JavaClassModel? FindMethod(JavaClassModel model, string method)
    {
        for (JavaClassModel? m = model; m is not null; m = m.SuperClass is null ? null : FindClassModel(m.SuperClass))
        {
            if (m.Methods.ContainsKey(method))
            {
                return m;
            }
        }

        return null;
    }

    private void Record(JavaCallKind kind, string className, string member, string? signature = null)
    {
        lock (_lock)
        {
            _calls.Add(new JavaCall(kind, className, member, signature));
        }
    }

    /// <summary>
    /// Expects a dotted name, as no conversion is done here. The failure stays in place and the
    /// same exception object is thrown at each use until ClearFailure removes it.
    /// </summary>
    private void ThrowIfScripted(string className, string member)
    {
        Exception? failure;
        lock (_lock)
        {
            _failures.TryGetValue((className, member), out failure);
        }

        if (failure is not null)
        {
            throw failure;
        }
    }

    private static object?[] Unwrap(object?[] args)
    {
        // A new array is filled so that the caller's own arguments keep their handles.
        var unwrapped = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is JavaObjectHandle handle)
            {
                // Checked before the instance is read, so the check comes ahead of the body for
                // each handle passed.
                handle.CheckLive();
                unwrapped[i] = handle.Instance;
            }
            else
            {
                unwrapped[i] = args[i];
            }
        }

        return unwrapped;
    }

    private static bool IsNumber(object value) => IsNumber(value.GetType());

    private static bool IsNumber(Type type)
    {
        // A nullable number counts as its underlying type. Types outside this list, such as bool
        // and char, are not converted, so a bool asked for as int ends in a ClassCastException.
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type == typeof(int) || type == typeof(long) || type == typeof(double) || type == typeof(float)
            || type == typeof(short) || type == typeof(byte);
    }
}
