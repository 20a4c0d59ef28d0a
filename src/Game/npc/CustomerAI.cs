using System.Collections;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// A shopper: walks in to one stocked shelf, takes one to five products from it into an unseen bag,
/// queues at the checkout, lays its products on the counter when it reaches the counter, and after
/// paying walks to an exit and is removed.
/// </summary>
public class CustomerAI : Component
{
    public const string Walk = "Walk", Idle = "Idle", Pick = "Pick", Expensive = "Expensive", GiveMoney = "GiveMoney", HandBack = "HandBack";
    public static string IdleVariant(int n) => "random" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public const int IdleVariants = 5;
    /// <summary>Seconds a shopper keeps trying for a shelf that is gone or cannot be reached before it gives up and leaves.</summary>
    public const float GiveUpAfter = 10f;

    public AnimationController? customerAIAnimator;
    public NavAgent? navigationAgent;
    public AI_InteractionObject? currentTarget;
    public Item? doorShelfItem;
    public int totalItemsWantToPick;
    public int totalItemsPicked;
    public Transform? handPosOfAI, handPosParentOfAI;
    public Transform? shoppingBagItemPos;
    public GameObject? pickedItemByAI;
    /// <summary>Holder of the shopper's two payment objects: one named "Card", one "Cash".</summary>
    public GameObject? cardCashParent;
    public GameObject? cardInHand;
    public bool isCheckoutCounterTriggered;
    public bool isPicking;
    public bool shouldGoBackToHome = true;
    public int idlerandomNum;

    /// <summary>Still counted among the characters on their way in (the spawning count).</summary>
    public bool holdsSpawnCount = true;
    /// <summary>The products this shopper laid on the counter, in the order they were laid.</summary>
    public List<GameObject> ProductsOnCounter { get; } = new();
    /// <summary>Laying its products on the counter, one by one.</summary>
    public bool IsUnloading { get; private set; }

    private TimedCall? _refresh;
    private Routine? _waitForQueue;
    private bool _queueFullLogged;
    private float _lostFor;
    private bool _leaving;

    protected GameRandom Rng => GameRandom.Of(Runtime);
    protected static AIManager? Ai => AIManager.Instance;

    protected override void OnStarted()
    {
        navigationAgent ??= GetComponent<NavAgent>();
        customerAIAnimator ??= GetComponent<AnimationController>();
        if (customerAIAnimator != null) customerAIAnimator.ClipEnded += OnClipEnded;
        BeginVisit();
        InvokeRepeating(CheckNotStuck, 1f, 1f);
    }

    /// <summary>What a new character does first: a shopper decides how much it wants and heads for a shelf.</summary>
    protected virtual void BeginVisit()
    {
        totalItemsWantToPick = Runtime.Prefs.GetInt("TasksSession") == 1 ? Rng.Range(1, 6) : 2;
        StartWalking();
    }

    /// <summary>Keeps the destination fresh once a second from a second on, until the character joins the queue.</summary>
    protected void StartRefreshingTarget()
    {
        _refresh?.Cancel();
        _refresh = InvokeRepeating(UpdateCurrentTarget, 1f, 1f);
    }

    /// <summary>Seconds without headway, while walking, after which a shopper stops giving way to others for a moment.</summary>
    public const float StuckAfter = 3f;
    private float _bestRemaining = float.PositiveInfinity;
    private float _stillFor;
    private AvoidanceQuality? _avoidanceBeforeUnstick;

    // People meeting in a doorway can each keep giving way to the other for ever. One that has not
    // moved on for a few seconds walks its path without giving way for two seconds, then gives way again.
    private void CheckNotStuck()
    {
        var agent = navigationAgent;
        if (agent == null) return;
        float remaining = agent.RemainingDistance;
        bool walking = !agent.IsStopped && agent.HasPath && remaining > 0.6f;
        // Headway is the way left getting shorter; jostling on the spot is none.
        if (!walking || remaining < _bestRemaining - 0.2f) { _stillFor = 0; _bestRemaining = walking ? remaining : float.PositiveInfinity; }
        else _stillFor += 1f;
        if (_stillFor < StuckAfter || _avoidanceBeforeUnstick != null || agent.Avoidance == AvoidanceQuality.None) return;
        _avoidanceBeforeUnstick = agent.Avoidance;
        agent.Avoidance = AvoidanceQuality.None;
        _stillFor = 0;
        _bestRemaining = float.PositiveInfinity;
        Invoke(() =>
        {
            if (_avoidanceBeforeUnstick is { } q && agent.Avoidance == AvoidanceQuality.None) agent.Avoidance = q;
            _avoidanceBeforeUnstick = null;
        }, 2f);
    }

    protected override void OnUpdate()
    {
        // The stride follows the walking speed, so feet do not slide.
        if (customerAIAnimator != null && navigationAgent != null)
            customerAIAnimator.Speed = customerAIAnimator.GetBool(Walk)
                ? Math.Clamp(navigationAgent.Velocity.Length() / CharacterLooks.WalkSpeed, 0.35f, 1.6f) : 1f;
    }

    private void OnClipEnded(string clip)
    {
        if (clip.StartsWith("random", StringComparison.Ordinal)) UpdateIdlerandom();
    }

    protected void SetAnim(string flag, bool on) => customerAIAnimator?.SetBool(flag, on);

    protected void ClearIdleVariants()
    {
        for (int i = 1; i <= IdleVariants; i++) SetAnim(IdleVariant(i), false);
    }

    /// <summary>Heads for a random stocked shelf and keeps its destination fresh once a second.</summary>
    public virtual void StartWalking()
    {
        if (navigationAgent != null) navigationAgent.Avoidance = AvoidanceQuality.Medium;
        var targets = SuperMarketManager.Instance?.shelfsAITargets;
        var choice = targets == null || targets.Count == 0 ? null : Rng.Pick(targets);
        currentTarget = choice?.GetComponent<AI_InteractionObject>();
        if (currentTarget == null) { LeaveWithoutBuying(); return; }
        WalkTo(currentTarget);
        _refresh = InvokeRepeating(UpdateCurrentTarget, 1f, 1f);
    }

    /// <summary>Sets the destination to the current target again; a target that is gone is logged, and given up after a while.</summary>
    public void UpdateCurrentTarget()
    {
        var agent = navigationAgent;
        if (currentTarget == null || currentTarget.IsDestroyed || !currentTarget.GameObject.ActiveInHierarchy)
        {
            Runtime.Log.Warn("currentTarget is null");
            Logger.LogError("currentTarget is null");
            GiveUpWhileWalkingIn();
            return;
        }
        if (agent == null) return;
        var at = currentTarget.Transform.Position;
        if (NavGrid.DistanceXZ(agent.Destination, at) > 0.05f) agent.SetDestination(at);
        if (agent.PathStatus == NavPathStatus.Invalid) GiveUpWhileWalkingIn();
        else _lostFor = 0;
    }

    // A shopper whose shelf went away (sold, or moved out of reach) stops trying after a while and leaves.
    private void GiveUpWhileWalkingIn()
    {
        if (!shouldGoBackToHome || _leaving) return;
        _lostFor += 1f;
        if (_lostFor < GiveUpAfter) return;
        Runtime.Log.Warn($"Shopper '{Name}' could not reach its shelf for {GiveUpAfter:0} s and leaves");
        GoHome();
    }

    protected void WalkTo(AI_InteractionObject point)
    {
        var agent = navigationAgent;
        if (agent == null) return;
        agent.SetDestination(point.Transform.Position);
        agent.UpdateRotation = true;
        agent.Resume();
        SetAnim(Walk, true);
    }

    protected void HeadForExit()
    {
        _leaving = true;
        shouldGoBackToHome = false;
        _refresh?.Cancel();
        currentTarget = Ai?.RandomExit();
        if (navigationAgent != null) navigationAgent.Avoidance = AvoidanceQuality.Medium;
        _avoidanceBeforeUnstick = null;
        if (currentTarget != null) WalkTo(currentTarget);
        SetAnim(Idle, false);
        SetAnim(Walk, true);
    }

    protected void ReleaseSpawnCount()
    {
        if (!holdsSpawnCount) return;
        holdsSpawnCount = false;
        if (Ai != null) Ai.totalInstantiatedAI--;
    }

    /// <summary>Sent home before reaching its shelf (the store closed, or the shelf could not be reached).</summary>
    public virtual void GoHome()
    {
        ReleaseSpawnCount();
        HeadForExit();
    }

    protected virtual void LeaveWithoutBuying()
    {
        // The count is lowered here too, or two such shoppers would keep everyone else away for the day.
        ReleaseSpawnCount();
        HeadForExit();
        SetAnim(Expensive, false);
    }

    /// <summary>Radius of the shopper's body on the floor plan (what meets a stop volume).</summary>
    public float bodyRadius = 0.25f;
    private AI_InteractionObject? _watched;
    private bool _insideWatched;

    // Each physics step: has the body just come into its current target's stop volume, or is it still in it?
    // A target that the body already touches when it becomes the target is reached at once (the queue
    // moves a shopper up while it still passes through the point ahead: waiting for it to enter would
    // keep it, and everyone behind it, waiting for ever).
    protected override void OnFixedUpdate()
    {
        var point = currentTarget;
        if (point == null || point.IsDestroyed || !point.IsActiveAndEnabled) { _watched = null; _insideWatched = false; return; }
        bool inside = point.Touches(Transform.Position, bodyRadius);
        if (point != _watched) { _watched = point; _insideWatched = false; }
        bool entered = inside && !_insideWatched;
        _insideWatched = inside;
        if (entered) ReachedTarget(point);
        else if (inside) StayAtTarget(point);
    }

    protected virtual void ReachedTarget(AI_InteractionObject point)
    {
        if (!point.CompareTag(AI_InteractionObject.StopTriggerTag)) return;
        navigationAgent?.Stop();
        if (navigationAgent != null) navigationAgent.UpdateRotation = false;
        SetAnim(Walk, false);
        SetAnim(Idle, true);
        FaceTowards(point.Transform.Position + point.Transform.Forward);

        if (point.isShelf) ArrivedAtShelf(point);
        else if (point.isCheckoutCounter) ArrivedAtStandingPoint(point);
        else if (point.isFinalDestination) ArrivedAtExit();
    }

    private void StayAtTarget(AI_InteractionObject point)
    {
        if (navigationAgent == null || navigationAgent.IsStopped || !point.CompareTag(AI_InteractionObject.StopTriggerTag)) return;
        SetAnim(Walk, false);
        SetAnim(Idle, true);
    }

    protected void ArrivedAtShelf(AI_InteractionObject point)
    {
        if (point.parentObj != null) FaceTowards(point.parentObj.Transform.Position);
        var shelf = point.ShelfItem;
        if (shelf != null) shelf.isAI_Interacting = true;
        Runtime.Log.Info($"Shopper '{Name}' is at its shelf");
        Invoke(PlayPickAnimation, 1f);
        shelf?.CheckIfItemsHave();
        shouldGoBackToHome = false;
    }

    private void ArrivedAtStandingPoint(AI_InteractionObject point)
    {
        var ai = Ai;
        if (ai == null) return;
        ai.totalInstantiatedAI--;
        holdsSpawnCount = false;
        StandInQueue(ai, point, "Shopper", MoveBagItemsAtCounter);
    }

    /// <summary>
    /// At a standing point of the queue: face the counter; at the first point start what the character
    /// does at the counter, at the others play one of the queue idles.
    /// </summary>
    protected void StandInQueue(AIManager ai, AI_InteractionObject point, string who, Func<IEnumerator> atCounter)
    {
        var op = PlayerManager.Instance?.transformCheckoutCameraPosRot;
        FaceTowards(op != null ? op.Position : ai.itemsAtCounterParent?.Position ?? point.Transform.Position + point.Transform.Forward);
        Runtime.Log.Info($"{who} '{Name}' stands at standing point {Array.IndexOf(ai.customersStandingPoints, point)}");
        if (isCheckoutCounterTriggered) return;
        if (ai.customersStandingPoints.Length > 0 && ai.customersStandingPoints[0] == point)
        {
            SetAnim(Walk, false);
            ClearIdleVariants();
            SetAnim(Idle, true);
            isCheckoutCounterTriggered = true;
            StartRoutine(atCounter());
            ai.obstacleForAI_AtCounter?.SetActive(true);
        }
        else
        {
            idlerandomNum = Rng.Range(1, IdleVariants + 1);
            SetAnim(Idle, false);
            SetAnim(Walk, false);
            SetAnim(IdleVariant(idlerandomNum), true);
        }
    }

    protected void ArrivedAtExit()
    {
        Ai?.totalInstantiatedAIObjs.Remove(GameObject);
        navigationAgent?.Stop();
        SetAnim(Walk, false);
        SetAnim(Idle, true);
        GameObject.Destroy(GameObject, 2f);
    }

    protected void FaceTowards(Vector3 target)
    {
        var d = target - Transform.Position;
        d.Y = 0;
        if (d.LengthSquared() < 1e-6f) return;
        Transform.TweenRotate(MathX.LookRotation(Vector3.Normalize(d), MathX.Up), 0.3f, false).SetUpdateOnFixedStep();
    }

    // ---- taking products ------------------------------------------------------------------------

    public void PlayPickAnimation() => StartRoutine(PickObjbect());

    private IEnumerator PickObjbect()
    {
        if (isPicking) yield break;
        var point = currentTarget;
        var shelf = point?.ShelfItem;
        isPicking = true;
        if (shelf != null) shelf.isAI_Interacting = true;
        var product = point != null && point.isShelf ? point.AIGettingItemFromShelf() : null;
        pickedItemByAI = product;
        if (product == null)
        {
            isPicking = false;
            if (shelf != null) shelf.isAI_Interacting = false;
            if (BagCount > 0)
            {
                GoToCheckOutCounter();
                CloseDoor();
                yield break;
            }
            LeaveWithoutBuying();
            yield return Wait.Seconds(2f);
            CloseDoor();
            yield break;
        }

        if (shelf != null && shelf.canObjectOpen && doorShelfItem == null)
        {
            doorShelfItem = shelf;
            shelf.OpenObjectAI();
        }
        SetAnim(Idle, false);
        SetAnim(Pick, true);
        yield return Wait.Seconds(0.75f);

        // Into the hand, then into the bag; each step goes on by time even if the product vanished meanwhile.
        if (!product.IsDestroyed && handPosOfAI != null)
        {
            product.Transform.TweenScale(Vector3.One * 0.8f, 0.2f).SetUpdateOnFixedStep();
            product.Transform.TweenMove(handPosOfAI.Position, 0.2f).SetUpdateOnFixedStep();
        }
        yield return Wait.Seconds(0.2f);
        if (!product.IsDestroyed && handPosParentOfAI != null) product.Transform.SetParent(handPosParentOfAI, true);
        yield return Wait.Seconds(0.55f);
        if (!product.IsDestroyed && shoppingBagItemPos != null) product.Transform.TweenMove(shoppingBagItemPos.Position, 0.1f).SetUpdateOnFixedStep();
        yield return Wait.Seconds(0.1f);
        if (!product.IsDestroyed && shoppingBagItemPos != null)
        {
            Runtime.Tweens.Kill(product.Transform);
            product.Transform.SetParent(shoppingBagItemPos, true);
            product.SetActive(false);
        }
        SetAnim(Pick, false);
        SetAnim(Idle, true);
        isPicking = false;
        if (!product.IsDestroyed) totalItemsPicked++;
        if (totalItemsPicked < totalItemsWantToPick)
        {
            StartRoutine(PickObjbect());
            yield break;
        }
        if (shelf != null) shelf.isAI_Interacting = false;
        Invoke(GoToCheckOutCounter, 1f);
    }

    private void CloseDoor()
    {
        doorShelfItem?.CloseObjectAI();
        doorShelfItem = null;
    }

    /// <summary>What the bill stands at before the first product is scanned: nothing for a shopper.</summary>
    protected virtual float BillAtStart => 0f;

    /// <summary>Products in the bag.</summary>
    public int BagCount => shoppingBagItemPos?.ChildCount ?? 0;

    // ---- the queue ------------------------------------------------------------------------------

    /// <summary>Takes the first free standing point, or waits on the spot until one is free.</summary>
    public virtual void GoToCheckOutCounter()
    {
        var ai = Ai;
        if (ai == null) return;
        // Already in the queue (sent again by a pick that found its shelf gone): it keeps its one place.
        if (ai.customersAtCounter.Contains(this)) return;
        if (navigationAgent != null) navigationAgent.Avoidance = AvoidanceQuality.None;
        _avoidanceBeforeUnstick = null;
        if (ai.HasFreeStandingPoint)
        {
            CloseDoor();
            currentTarget = ai.customersStandingPoints[ai.totalCustomersAtCounter];
            ai.totalCustomersAtCounter++;
            ai.customersAtCounter.Add(this);
            SetAnim(Pick, false);
            SetAnim(Idle, false);
            WalkTo(currentTarget);
            _refresh?.Cancel();
            return;
        }
        if (!_queueFullLogged)
        {
            Runtime.Log.Warn("Max customers are waiting in line already, we wait before sending this to counter");
            _queueFullLogged = true;
        }
        if (_waitForQueue == null || _waitForQueue.Finished) _waitForQueue = StartRoutine(WaitAndGoToCheckoutCounter());
    }

    private IEnumerator WaitAndGoToCheckoutCounter()
    {
        while (Ai is { } ai && !ai.HasFreeStandingPoint) yield return Wait.NextFrame;
        _waitForQueue = null;
        GoToCheckOutCounter();
    }

    /// <summary>Moved up the queue to another standing point (the served customer left).</summary>
    public void MoveUpTo(AI_InteractionObject point)
    {
        SetAnim(Idle, false);
        ClearIdleVariants();
        currentTarget = point;
        WalkTo(point);
    }

    /// <summary>At the counter: the bag's products jump one by one onto the counter places and become tappable.</summary>
    public virtual IEnumerator MoveBagItemsAtCounter()
    {
        var ai = Ai;
        if (ai == null) yield break;
        ai.totalItemsOfACustomer = 0;
        ai.totalCheckOutAmountNum = BillAtStart;
        if (ai.totalCheckAmountNumText != null) ai.totalCheckAmountNumText.Text = AIManager.Money(BillAtStart);
        int n = BagCount;
        if (n > 0)
        {
            IsUnloading = true;
            ai.totalAmountParent?.SetActive(true);
            for (int i = 0; i < n; i++)
            {
                if (shoppingBagItemPos == null || shoppingBagItemPos.ChildCount == 0) break;
                var product = shoppingBagItemPos.GetChild(0).GameObject;
                var place = i < ai.itemPosAtCounter.Length ? ai.itemPosAtCounter[i] : ai.itemPosAtCounter.LastOrDefault();
                product.Transform.SetParent(ai.itemsAtCounterParent ?? place?.Parent, true);
                product.SetActive(true);
                PlayerManager.SetLayer(product, Layers.Checkout, int.MaxValue);
                product.Transform.LocalScale = Vector3.One;
                if (place != null)
                {
                    product.Transform.TweenJump(place.Position, 0.1f, 1, 0.3f).SetUpdateOnFixedStep();
                    product.Transform.TweenRotate(place.Rotation, 0.3f, false).SetUpdateOnFixedStep();
                }
                yield return Wait.Seconds(0.1f);
                var tap = product.GetComponent<ClickObject>() ?? product.AddComponent<ClickObject>();
                tap.obj = product;
                tap.Enabled = true;
                if (PlayerManager.Instance?.isPlayerAtCheckout == true) MakeTappable(product);
                ProductsOnCounter.Add(product);
                ai.totalItemsOfACustomer++;
            }
            IsUnloading = false;
            if (SuperMarketManager.Instance?.isCashierHired == true)
            {
                // The cashier takes over from here.
                yield return Wait.Seconds(CashierAI.CallAfterUnloading);
                CashierAI.Call();
                yield break;
            }
        }
        var prefs = Runtime.Prefs;
        if (prefs.GetInt("TasksSession") == 0 && TutorialManager.instance?.currentTaskIndex == 14)
            GameController.Instance?._CheckoutItemClickHand?.SetActive(true);
    }

    /// <summary>Lets the player tap an object at the counter: its box collider on, outlined in green.</summary>
    public static void MakeTappable(GameObject obj)
    {
        var col = obj.GetComponent<BoxCollider>();
        if (col != null) col.Enabled = true;
        var outline = obj.GetComponent<Outline>() ?? obj.AddComponent<Outline>();
        outline.OutlineColor = new Color(0, 255, 0);
        outline.Enabled = true;
    }

    // ---- paying (called by the checkout) --------------------------------------------------------

    /// <summary>
    /// The last product is scanned: the shopper holds out its card or its cash. The first and third
    /// customers of a day hold out the holder's child 0, the second child 1, later ones either.
    /// </summary>
    public GameObject? ChoosePaymentObject(int customersServedToday)
    {
        SetAnim(Idle, false);
        SetAnim(GiveMoney, true);
        if (cardCashParent == null || cardCashParent.Transform.ChildCount < 2) return null;
        int n = customersServedToday;
        if (n > 2) n = Rng.Range(1, 3);
        cardInHand = cardCashParent.Transform.GetChild(n % 2).GameObject;
        cardInHand.SetActive(true);
        PlayerManager.SetLayer(cardInHand, Layers.Checkout, int.MaxValue);
        MakeTappable(cardInHand);
        return cardInHand;
    }

    /// <summary>Paid: the shopper walks to a random exit, where it is removed.</summary>
    public virtual void LeaveAfterPayment()
    {
        SetAnim(GiveMoney, false);
        SetAnim(HandBack, false);
        ClearIdleVariants();
        HeadForExit();
    }

    // ---- idling in the queue --------------------------------------------------------------------

    /// <summary>An idle variant ended: back to plain idle, and another variant a few seconds later while still queueing.</summary>
    public void UpdateIdlerandom()
    {
        if (isCheckoutCounterTriggered)
        {
            SetAnim(Walk, false);
            ClearIdleVariants();
            SetAnim(Idle, true);
            return;
        }
        ClearIdleVariants();
        SetAnim(Idle, true);
        Invoke(UpdateNewIdleAnim, Rng.Range(4, 9));
    }

    public void UpdateNewIdleAnim()
    {
        if (!isCheckoutCounterTriggered && !_leaving)
        {
            idlerandomNum = Rng.Range(1, IdleVariants + 1);
            SetAnim(Idle, false);
            SetAnim(IdleVariant(idlerandomNum), true);
        }
        else
        {
            SetAnim(Walk, false);
            ClearIdleVariants();
            SetAnim(Idle, true);
        }
    }
}
