using System.Reflection;
using System.Runtime.CompilerServices;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Compiles the game's code on a worker thread while the first scene opens, so the first line clear
/// or blast of a process does not stop the frame to compile the methods it meets for the first time.
/// Only compiles: no game code runs and no state is touched, so nothing about a game changes.
/// </summary>
public static class Prejit
{
    private static Thread? _worker;

    /// <summary>Methods compiled so far (for the log and the tests).</summary>
    public static int Compiled => Volatile.Read(ref _compiled);

    private static int _compiled;

    /// <summary>Starts the worker once per process; later calls do nothing.</summary>
    /// <param name="wholeGame">
    /// false leaves out the physics library's types that the busiest frames do not meet (its serializers, tools
    /// and joints, which a game never uses): the window does that, as compiling them loads the XML libraries and
    /// keeps their code and type data in memory.
    /// </param>
    public static void Start(bool wholeGame = true)
    {
        var worker = new Thread(wholeGame ? RunWhole : RunBusyFirst) { IsBackground = true, Name = "prejit", Priority = ThreadPriority.BelowNormal };
        if (Interlocked.CompareExchange(ref _worker, worker, null) is null) worker.Start();
    }

    /// <summary>Waits for the worker (tests and tools); true when it has finished.</summary>
    public static bool Wait(TimeSpan timeout) => _worker is not { } w || w.Join(timeout);

    /// <summary>
    /// What the busiest frames meet first: a line clear (the clearing object, the falls it starts, the
    /// score), a blast (the chain, its effects, the coins it throws and their bodies), and the engine
    /// parts every clone goes through. A headless run reaches its first clear within a fraction of a second.
    /// </summary>
    private static readonly Type[] BusyFirst =
    {
        typeof(GameManager), typeof(BlockGroup), typeof(LineClearTemplate), typeof(ScoreManager), typeof(Block),
        typeof(BoomBlock), typeof(CoinBlock), typeof(Coin), typeof(Player), typeof(CameraShake),
        typeof(World), typeof(SceneObject), typeof(Behaviour), typeof(Template), typeof(Animator), typeof(SpriteRenderer),
        typeof(AudioSource), typeof(ParticleEffect), typeof(Rigidbody2D), typeof(CircleCollider2D), typeof(PhysicsWorld),
        typeof(nkast.Aether.Physics2D.Dynamics.Body), typeof(nkast.Aether.Physics2D.Dynamics.Fixture),
        typeof(nkast.Aether.Physics2D.Dynamics.World), typeof(nkast.Aether.Physics2D.Dynamics.ContactManager),
        typeof(nkast.Aether.Physics2D.Collision.Shapes.CircleShape),
    };

    private static void RunBusyFirst()
    {
        var done = new HashSet<Type>();
        CompileBusyFirst(done);
        foreach (var assembly in new[] { typeof(Prejit).Assembly, typeof(World).Assembly }) CompileAll(assembly, done);
    }

    private static void CompileBusyFirst(HashSet<Type> done)
    {
        foreach (var type in BusyFirst) CompileWithNested(type, done);
    }

    private static void RunWhole()
    {
        var done = new HashSet<Type>();
        CompileBusyFirst(done);
        // then the rest of the game, the engine and the physics
        foreach (var assembly in new[] { typeof(Prejit).Assembly, typeof(World).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly })
            CompileAll(assembly, done);
    }

    private static void CompileAll(Assembly assembly, HashSet<Type> done)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var type in types)
            if (done.Add(type)) Compile(type);
    }

    /// <summary>A type with its nested ones: its sequences and lambdas are compiled classes of their own.</summary>
    private static void CompileWithNested(Type type, HashSet<Type> done)
    {
        if (!done.Add(type)) return;
        Compile(type);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) CompileWithNested(nested, done);
    }

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static void Compile(Type type)
    {
        if (type.ContainsGenericParameters || type.IsInterface) return;
        foreach (var method in type.GetMethods(All)) Compile(method);
        foreach (var ctor in type.GetConstructors(All))
            if (!ctor.IsStatic) Compile(ctor);
    }

    private static void Compile(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            Interlocked.Increment(ref _compiled);
        }
        catch (ArgumentException) { }
        catch (BadImageFormatException) { }
        catch (InvalidOperationException) { }
        catch (NotSupportedException) { }
    }
}
