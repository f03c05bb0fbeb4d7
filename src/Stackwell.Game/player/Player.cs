using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The character the player steers through the grid: walks, pushes stacks, jumps, climbs, falls
/// cell by cell and dies under a falling block unless its head or drone saves it.
/// Split by concern: moves, jumps, falls and death live in their own files.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Usage", "CA2211", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Naming", "CA1708", Justification = "Names fixed by the game's data and saved form")]
public partial class Player : Behaviour
{
    /// <summary>The cell of the character most recently taken out of play.</summary>
    public static GridPos LastPosition;

    protected int gridWidth = 6;
    private BodyModifier strengthModifier = new();
    private BodyModifier headModifier = new();
    private BodyModifier horizontalJumpModifier = new();
    private BodyModifier weightModifier = new();
    private Dron? dron;
    protected internal float moveSpeed = 6f;
    private const float fallSpeed = 17f;
    public float jumpSpeed = 7f;
    private int moveAfter;
    public bool moveEnable = true;
    public Coroutine? jumping;
    protected Animator? animator;
    public SpriteRenderer? shadow;
    public AudioSource? fallSound;
    public AudioSource? moveSound;
    /// <summary>Sound of a jump; the step sound stands in when a template has none.</summary>
    public AudioSource? JumpSound { get; set; }
    public ParticleEffect? dust;
    internal ParticleEffect? sparks;
    internal Template? deathSparks;
    public SceneObject? character;
    private SceneObject? characterDiraction;
    internal ModifierContainer? modifierContainer;

    private const int TopRow = GameManager.HEIGHT;

    /// <summary>Set once any of the character's own moves has written it into the grid.</summary>
    private bool _registered;

    public float HeadValue => headModifier.Value;

    public float StrengthValue => strengthModifier.Value;

    public float HorizontalJumpValue => horizontalJumpModifier.Value;

    public float WeightValue => weightModifier.Value;

    public Dron? Drone => dron;

    /// <summary>Out of play: crushed, blown up or taken in.</summary>
    public bool InPlay => Enabled && Owner is not null && Owner.IsAlive;

    protected override void Awake()
    {
        animator = Owner.GetComponent<Animator>();
        if (Owner.Children.Count > 0) characterDiraction = Owner.GetChild(0);
    }

    protected override void Start()
    {
        var p = GetPos();
        PlayerController.AddPlayer(this);
        // a fall started before this point has already claimed the cell below; writing the
        // rounded position too would leave a second cell holding this character
        if (!_registered && p.InGrid)
        {
            GameManager.SetCell(p, Owner);
            _registered = true;
        }
        AdModifiers();
    }

    public GridPos GetPos() => GridPos.FromWorld(Owner.Position);

    public void UpdatePos(GridPos currentPos, GridPos newPos)
    {
        _registered = true;
        GameManager.UpdatePos(currentPos, newPos, Owner);
    }

    public bool GetDronState() => !dron.Alive();

    public void SetDron(Dron? value) => dron = value;

    protected void FallSpund() => PlayPitched(fallSound);

    protected void MoveSound() => PlayPitched(moveSound);

    private void PlayJumpSound() => PlayPitched(JumpSound ?? moveSound);

    private void PlayPitched(AudioSource? source)
    {
        if (source is null) return;
        source.Pitch = World.Random.Range(0.9f, 1.2f);
        source.Play();
    }

    private void ChangeDiraction(int diraction)
    {
        if (characterDiraction is not null) characterDiraction.LocalScale = new Vector3(-diraction, 1f, 0f);
    }

    private void AdModifiers()
    {
        if (modifierContainer is null) return;
        headModifier = modifierContainer.GetBodyModifier(ModifierType.HeadModifier, false);
        strengthModifier = modifierContainer.GetBodyModifier(ModifierType.StrengthModifier, false);
        horizontalJumpModifier = modifierContainer.GetBodyModifier(ModifierType.HorizontalJumpModifier, false);
        weightModifier = modifierContainer.GetBodyModifier(ModifierType.WeightModifier, false);
        var w = Owner.Position;
        modifierContainer.DronModifier(new Vector2(w.X, w.Y));
    }

    private void ShowShadow(bool show)
    {
        if (shadow is not null) shadow.Enabled = show;
    }

    private bool JumpRunning => jumping is { IsRunning: true };

    private void MoveTowards(GridPos to, float speed)
    {
        Owner.Position = Arith.MoveTowards(Owner.Position, new Vector3(to.x, to.y, 0f), speed * Time.DeltaTime);
    }
}
