// A red-black tree, kept balanced top-down: insertion splits every 4-node on its way down, removal turns
// every 2-node on its way down into a 3- or 4-node, so neither ever walks back up.
//
// Invariants, true between any two operations on a live set:
// - the items strictly ascend in an in-order walk (no two compare equal), and _count is the number of nodes;
// - _root is null or black; no red node has a red child; every path from _root down to a missing child
//   passes the same number of black nodes, so the height stays below 2 * log2(_count + 1);
// - every node is an item of _nodeMemoryPool, whose slabs are the only native memory the nodes take;
// - every stack parked in _stackPool is empty and was made by Stack.Create; enumerators and tree walks rent
//   one each and hand it back, so a walk allocates nothing once a stack is parked; the pool parks every
//   stack handed back, so no walk stack is freed before the set's Dispose;
// - _version changes with every operation that may change the shape or an item, a failed Add or Remove
//   included, because their rotations move nodes under an enumerator all the same.

using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrane.UnsafeType;

/// <summary>
/// An ordered set of plain values, a red-black tree whose nodes come from a slab pool in native memory.
/// Made only by <see cref="Create"/>; <see cref="Dispose"/> releases the nodes and pools and leaves the
/// header to its owner.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe partial struct SortedSet<T> : ICollection<T>, IDisposable where T : unmanaged, IEquatable<T>, IComparable<T>
{
    // The header's own address, for the enumerators it hands out.
    private SortedSet<T>* _self;

    // Nodes in the tree.
    private int _count;

    // The root; null for an empty set.
    private Node* _root;

    // Where the nodes come from; its slabs hold the block size given to Create.
    private FixedSizeMemoryPool* _nodeMemoryPool;

    // Empty native stacks of node addresses for enumerators and tree walks.
    private NativeStackPool<Stack<nint>>* _stackPool;

    // Change counter; wraps around on overflow.
    private int _version;

    #pragma warning disable IDE1006 // the collections' documented field names are kept as they are
    private const int _defaultNodePoolBlockSize = 64;
    #pragma warning restore IDE1006

    public static SortedSet<T>* Create(int nodePoolBlockSize = _defaultNodePoolBlockSize)
    {
        // A slab of no nodes would hand out a node it does not have.
        if (nodePoolBlockSize < 1)
        {
            ThrowHelper.ListSmallCapacity();
        }

        // A node slab past the allocator's limit is refused before anything exists.
        FixedSizeMemoryPool.Slab.BlockBytes(nodePoolBlockSize, sizeof(Node));
        var set = (SortedSet<T>*)NativeMemoryHelper.Alloc((nuint)sizeof(SortedSet<T>));
        set->_self = set;
        set->_count = 0;
        set->_root = null;
        set->_nodeMemoryPool = null;
        set->_stackPool = null;
        set->_version = 0;
        bool created = false;
        try
        {
            set->_nodeMemoryPool = FixedSizeMemoryPool.Create(nodePoolBlockSize, sizeof(Node));

            // No limit: a walk stack stays allocated until the set goes, so an enumerator, or a copy of one,
            // can always look at the stack it rented to see whether it still holds it (see Enumerator).
            set->_stackPool = NativeStackPool<Stack<nint>>.Create(int.MaxValue);
            created = true;
        }
        finally
        {
            if (!created)
            {
                if (set->_nodeMemoryPool != null)
                {
                    set->_nodeMemoryPool->Dispose();
                }

                NativeMemoryHelper.FreeBlock(set, sizeof(SortedSet<T>));
            }
        }

        return set;
    }

    /// <summary>The least item, or nothing for an empty set.</summary>
    public readonly T? Min => _root == null ? null : MinInternal;

    /// <summary>The greatest item, or nothing for an empty set.</summary>
    public readonly T? Max => _root == null ? null : MaxInternal;

    internal readonly T MinInternal
    {
        get
        {
            Node* current = _root;
            if (current == null)
            {
                return default;
            }

            while (current->Left != null)
            {
                current = current->Left;
            }

            return current->Item;
        }
    }

    internal readonly T MaxInternal
    {
        get
        {
            Node* current = _root;
            if (current == null)
            {
                return default;
            }

            while (current->Right != null)
            {
                current = current->Right;
            }

            return current->Item;
        }
    }

    public readonly int Count => _count;

    public readonly bool IsReadOnly => false;

    public void CopyTo(T[] array, int index) => CopyTo(array, index, Count);

    public void CopyTo(T[] array) => CopyTo(array, 0, Count);

    /// <summary>Copies the least <paramref name="count"/> items, fewer when the set holds fewer, in order.</summary>
    public void CopyTo(T[] array, int index, int count)
    {
        CopyTarget.Check(array, index, count);
        int next = index;
        int end = index + count;
        InOrderTreeWalk(node =>
        {
            if (next >= end)
            {
                return false;
            }

            array[next++] = node->Item;
            return true;
        });
    }

    public bool Remove(T item) => DoRemove(in item);

    public bool RemoveRef(in T item) => DoRemove(in item);

    void ICollection<T>.Add(T item) => AddIfNotPresent(in item);

    /// <summary>Adds the item unless an equal one is present; answers whether it was added.</summary>
    public bool Add(T item) => AddIfNotPresent(in item);

    public bool AddRef(in T item) => AddIfNotPresent(in item);

    /// <summary>Empties the set; the nodes go with their slabs at once rather than one by one.</summary>
    public void Clear()
    {
        if (_root != null)
        {
            // The new pool first: should it fail, the set is still whole.
            FixedSizeMemoryPool* nodes = FixedSizeMemoryPool.Create(_nodeMemoryPool->BlockSize, sizeof(Node));
            _nodeMemoryPool->Dispose();
            _nodeMemoryPool = nodes;
            _root = null;
            _count = 0;
        }

        _version++;
    }

    public readonly bool Contains(T item) => FindNode(in item) != null;

    public readonly bool ContainsRef(in T item) => FindNode(in item) != null;

    /// <summary>Releases the nodes, the node pool and the stack pool; the header stays for its owner to free.</summary>
    public void Dispose()
    {
        if (_nodeMemoryPool == null)
        {
            return;
        }

        _nodeMemoryPool->Dispose();
        NativeRecord.Release(_stackPool);
        _nodeMemoryPool = null;
        _stackPool = null;
        _root = null;
        _count = 0;
        _version++;
    }

    public readonly Enumerator GetEnumerator() => new(_self);

    internal readonly Enumerator GetEnumerator(NativeLifetime lifetime) => new(_self, reverse: false, lifetime);

    readonly IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override readonly string ToString() => $"SortedSet<{typeof(T).Name}>[Count = {_count}]";

    /// <summary>Calls <paramref name="action"/> on every node in ascending order until it answers false.</summary>
    internal readonly bool InOrderTreeWalk(TreeWalkPredicate action)
    {
        if (_root == null)
        {
            return true;
        }

        Stack<nint>* stack = RentStack();
        try
        {
            for (Node* node = _root; node != null; node = node->Left)
            {
                stack->Push((nint)node);
            }

            while (stack->TryPop(out nint top))
            {
                var current = (Node*)top;
                if (!action(current))
                {
                    return false;
                }

                for (Node* node = current->Right; node != null; node = node->Left)
                {
                    stack->Push((nint)node);
                }
            }

            return true;
        }
        finally
        {
            stack->Clear();
            ReturnStack(stack);
        }
    }

    // A set is never a view of another, so it is always up to date and every item is in range.
    internal readonly void VersionCheck(bool updateCount = false)
    {
    }

    internal readonly int TotalCount() => _count;

    internal readonly bool IsWithinRange(in T item) => true;

    internal bool AddIfNotPresent(in T item)
    {
        if (_root == null)
        {
            _root = Node.AllocFromMemoryPool(in item, NodeColor.Black, _nodeMemoryPool);
            _count = 1;
            _version++;
            return true;
        }

        // Splitting the 4-nodes on the way down leaves a node at the bottom that can take one more item.
        Node* current = _root;
        Node* parent = null;
        Node* grandParent = null;
        Node* greatGrandParent = null;
        _version++;

        int order = 0;
        while (current != null)
        {
            order = item.CompareTo(current->Item);
            if (order == 0)
            {
                // A split on the way may have turned the root red.
                _root->ColorBlack();
                return false;
            }

            if (current->Is4Node)
            {
                current->Split4Node();
                if (Node.IsNonNullRed(parent))
                {
                    InsertionBalance(current, parent, grandParent, greatGrandParent);
                }
            }

            greatGrandParent = grandParent;
            grandParent = parent;
            parent = current;
            current = order < 0 ? current->Left : current->Right;
        }

        Node* node = Node.AllocFromMemoryPool(in item, NodeColor.Red, _nodeMemoryPool);
        if (order > 0)
        {
            parent->Right = node;
        }
        else
        {
            parent->Left = node;
        }

        if (parent->IsRed)
        {
            InsertionBalance(node, parent, grandParent, greatGrandParent);
        }

        _root->ColorBlack();
        _count++;
        Debug.Assert(_root->IsBlack);
        return true;
    }

    internal bool DoRemove(in T item)
    {
        if (_root == null)
        {
            return false;
        }

        // The match is not unlinked where it is found: the search goes on to its successor, turning every
        // 2-node on the path red-bearing, and the successor then takes the match's place.
        _version++;

        Node* current = _root;
        Node* parent = null;
        Node* grandParent = null;
        Node* match = null;
        Node* parentOfMatch = null;
        bool foundMatch = false;
        while (current != null)
        {
            if (current->Is2Node)
            {
                if (parent == null)
                {
                    current->ColorRed();
                }
                else
                {
                    Node* sibling = parent->GetSibling(current);
                    if (sibling->IsRed)
                    {
                        // The parent is a 3-node leaning the other way: one rotation turns it towards current.
                        Debug.Assert(parent->IsBlack);
                        if (parent->Right == sibling)
                        {
                            parent->RotateLeft();
                        }
                        else
                        {
                            parent->RotateRight();
                        }

                        parent->ColorRed();
                        sibling->ColorBlack();
                        ReplaceChildOrRoot(grandParent, parent, sibling);
                        grandParent = sibling;
                        if (parent == match)
                        {
                            parentOfMatch = sibling;
                        }

                        sibling = parent->GetSibling(current);
                    }

                    Debug.Assert(Node.IsNonNullBlack(sibling));
                    if (sibling->Is2Node)
                    {
                        parent->Merge2Nodes();
                    }
                    else
                    {
                        // The sibling can spare an item: a rotation moves one over through the parent.
                        Node* newGrandParent = parent->Rotate(parent->GetRotation(current, sibling));
                        newGrandParent->Color = parent->Color;
                        parent->ColorBlack();
                        current->ColorRed();
                        ReplaceChildOrRoot(grandParent, parent, newGrandParent);
                        if (parent == match)
                        {
                            parentOfMatch = newGrandParent;
                        }
                    }
                }
            }

            // Past the match, the walk only heads for its successor: the least node of its right subtree.
            int order = foundMatch ? -1 : item.CompareTo(current->Item);
            if (order == 0)
            {
                foundMatch = true;
                match = current;
                parentOfMatch = parent;
            }

            grandParent = parent;
            parent = current;
            current = order < 0 ? current->Left : current->Right;
        }

        if (match != null)
        {
            ReplaceNode(match, parentOfMatch, parent, grandParent);
            _count--;
            _nodeMemoryPool->Free(match);
        }

        if (_root != null)
        {
            _root->ColorBlack();
        }

        return foundMatch;
    }

    internal readonly Node* FindNode(in T item)
    {
        Node* current = _root;
        while (current != null)
        {
            int order = item.CompareTo(current->Item);
            if (order == 0)
            {
                return current;
            }

            current = order < 0 ? current->Left : current->Right;
        }

        return null;
    }

    /// <summary>Marks a change made in place, such as a map overwriting a value, so enumerators notice it.</summary>
    internal void UpdateVersion() => _version++;

    // Two reds in a row after a split or an insertion: one or two rotations at the grandparent mend it.
    private void InsertionBalance(Node* current, Node* parent, Node* grandParent, Node* greatGrandParent)
    {
        Debug.Assert(parent != null && grandParent != null);
        bool parentIsOnRight = grandParent->Right == parent;
        bool currentIsOnRight = parent->Right == current;

        Node* newChildOfGreatGrandParent;
        if (parentIsOnRight == currentIsOnRight)
        {
            newChildOfGreatGrandParent = currentIsOnRight ? grandParent->RotateLeft() : grandParent->RotateRight();
        }
        else
        {
            newChildOfGreatGrandParent = currentIsOnRight ? grandParent->RotateLeftRight() : grandParent->RotateRightLeft();
        }

        grandParent->ColorRed();
        newChildOfGreatGrandParent->ColorBlack();
        ReplaceChildOrRoot(greatGrandParent, grandParent, newChildOfGreatGrandParent);
    }

    private void ReplaceChildOrRoot(Node* parent, Node* child, Node* newChild)
    {
        if (parent != null)
        {
            parent->ReplaceChild(child, newChild);
        }
        else
        {
            _root = newChild;
        }
    }

    // Puts the successor (the last node of the removal's walk) where the match was; without a right subtree
    // the match has no successor below it and its left child takes its place.
    private void ReplaceNode(Node* match, Node* parentOfMatch, Node* successor, Node* parentOfSuccessor)
    {
        if (successor == match)
        {
            Debug.Assert(match->Right == null);
            successor = match->Left;
        }
        else
        {
            Debug.Assert(parentOfSuccessor != null && successor->Left == null);
            Debug.Assert((successor->Right == null && successor->IsRed) || (successor->Right->IsRed && successor->IsBlack));
            if (successor->Right != null)
            {
                successor->Right->ColorBlack();
            }

            if (parentOfSuccessor != match)
            {
                parentOfSuccessor->Left = successor->Right;
                successor->Right = match->Right;
            }

            successor->Left = match->Left;
        }

        if (successor != null)
        {
            successor->Color = match->Color;
        }

        ReplaceChildOrRoot(parentOfMatch, match, successor);
    }

    // The number of binary digits of value: an upper bound of log2 that is exact enough to size a walk's stack.
    private static int Log2(int value)
    {
        int result = 0;
        while (value > 0)
        {
            result++;
            value >>= 1;
        }

        return result;
    }

    private readonly Stack<nint>* RentStack()
    {
        Stack<nint>* stack = _stackPool->Alloc();
        return stack != null ? stack : Stack<nint>.Create(2 * Log2(_count + 1));
    }

    // An enumerator's stack goes back only while the enumerator's rental still holds it: a copy of the
    // enumerator may have handed it back already (see Enumerator).
    private readonly void ReturnWalkStack(Stack<nint>* stack, nint ticket)
    {
        if (_stackPool != null && (stack->Count == 0 || stack->BottomSlot != ticket))
        {
            return;
        }

        stack->Clear();
        ReturnStack(stack);
    }

    // The set may have been disposed while a walk was still holding its stack; the stack then goes at once.
    private readonly void ReturnStack(Stack<nint>* stack)
    {
        if (_stackPool != null)
        {
            _stackPool->Return(stack);
            return;
        }

        NativeRecord.Release(stack);
    }

#if DEBUG
    /// <summary>Checks every invariant of the tree: order, colours, black height and count.</summary>
    internal readonly bool IsValid()
    {
        if (_root == null)
        {
            return _count == 0;
        }

        int count = 0;
        return _root->IsBlack && BlackHeight(_root, null, null, ref count) > 0 && count == _count;
    }

    // The black height of the subtree, or -1 when it breaks an invariant; low and high bound its items.
    private static int BlackHeight(Node* node, Node* low, Node* high, ref int count)
    {
        if (node == null)
        {
            return 1;
        }

        count++;
        if ((low != null && node->Item.CompareTo(low->Item) <= 0) ||
            (high != null && node->Item.CompareTo(high->Item) >= 0) ||
            (node->IsRed && (Node.IsNonNullRed(node->Left) || Node.IsNonNullRed(node->Right))))
        {
            return -1;
        }

        int left = BlackHeight(node->Left, low, node, ref count);
        int right = BlackHeight(node->Right, node, high, ref count);
        if (left < 0 || left != right)
        {
            return -1;
        }

        return left + (node->IsBlack ? 1 : 0);
    }
#endif

    /// <summary>A step of a tree walk: answers false to stop the walk.</summary>
    internal delegate bool TreeWalkPredicate(Node* node);

    public enum NodeColor : byte
    {
        Black = 0,
        Red = 1,
    }

    public enum TreeRotation : byte
    {
        Left = 0,
        LeftRight = 1,
        Right = 2,
        RightLeft = 3,
    }

    /// <summary>
    /// Walks the items in order, or in reverse order, with a rented stack of the nodes still to visit. Any
    /// change of the set since the walk began ends it with an error. <see cref="Dispose"/> hands the stack
    /// back once: copies of an enumerator share its walk, and only the first of them to be disposed hands
    /// the stack back; a copy is not to be stepped on after that, like any disposed enumerator.
    /// </summary>
    /// <remarks>
    /// A copy cannot tell by its own fields whether another copy gave the stack back, so the stack tells it:
    /// its bottom slot holds the rental's ticket, a number no other rental of any stack gets, below the
    /// node addresses. A stack given back is emptied, and rented again it gets another ticket, so a copy
    /// holds the stack exactly while the stack is not empty and its bottom slot is the copy's ticket. The
    /// set never frees a walk stack before its own Dispose, so looking at it is always safe while the set
    /// lives. Tickets are odd and node addresses are not, so a node left in the bottom slot by an internal
    /// walk never reads as a ticket.
    /// </remarks>
    public struct Enumerator : IEnumerator<T>
    {
        // The last ticket handed out; shared by every set of this item type.
        private static long s_lastTicket;

        // The set walked; fixed at construction.
        private readonly SortedSet<T>* _tree;

        // The set's version when the walk began.
        private readonly int _version;

        // The ticket, then the nodes still to visit, the next on top; rented at construction, handed back by Dispose.
        private Stack<nint>* _stack;

        // Walks from the greatest item down; fixed at construction.
        private readonly bool _reverse;

        // The node of the last step; null before the first step and after the last.
        internal Node* CurrentPointer { readonly get; private set; }

        // This rental's mark in the stack's bottom slot.
        private readonly nint _ticket;

        // The life of the collection walked, which holds its wrapper; Unowned for a walk of a bare native set.
        private readonly NativeLifetime _lifetime;

        internal Enumerator(SortedSet<T>* set)
            : this(set, reverse: false)
        {
        }

        internal Enumerator(SortedSet<T>* set, bool reverse)
            : this(set, reverse, NativeLifetime.Unowned)
        {
        }

        internal Enumerator(SortedSet<T>* set, bool reverse, NativeLifetime lifetime)
        {
            set->VersionCheck();
            _tree = set;
            _version = set->_version;
            _lifetime = lifetime;
            _ticket = (nint)(Interlocked.Increment(ref s_lastTicket) * 2 + 1);
            _stack = set->RentStack();
            _reverse = reverse;
            CurrentPointer = null;
            Initialize();
        }

        // After a change the node may be gone with its slab, so its item is not read.
        public readonly T Current
        {
            get
            {
                if (CurrentPointer == null)
                {
                    return default;
                }

                CheckVersion();
                return CurrentPointer->Item;
            }
        }

        readonly object IEnumerator.Current
        {
            get
            {
                if (CurrentPointer == null)
                {
                    ThrowHelper.HashSetEnumOpCantHappen();
                }

                return Current;
            }
        }

        internal readonly bool NotStartedOrEnded => CurrentPointer == null;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            // A wrapper's Dispose moves the version on as well, so the version test catches both.
            _tree->VersionCheck();
            CheckVersion();

            // No keep-alive on the way out of a step: the end of the walk, reachable from every step, and
            // Dispose, which a walk must have, hold the wrapper. The ticket at the bottom is not looked at
            // here: a copy stepping on after another copy handed the stack back walks no freed memory (the
            // stack and the nodes live as long as the set), and Dispose checks it before handing anything back.
            Stack<nint>* stack = _stack;
            if (stack == null || stack->Count <= 1)
            {
                CurrentPointer = null;
                GC.KeepAlive(_lifetime);
                return false;
            }

            // The popped slot is left as it is (slots above the count mean nothing): clearing it was a store
            // the next push mostly overwrites, on the path every step waits on.
            stack->TryPop(out nint top);
            var current = (Node*)top;
            CurrentPointer = current;

            // The spine is pushed with no call that returns into the loop: a full stack hands the rest of
            // the spine to PushSpineGrowing and the step ends there. A call the loop came back from would
            // keep the stack and the nodes in the few registers a call preserves, which the caller's loop
            // and the version test need, and the step would reload them from memory at every push.
            Node* node = _reverse ? current->Left : current->Right;
            while (node != null)
            {
                if (stack->Count == stack->ArrayLength)
                {
                    PushSpineGrowing(stack, node, _reverse);
                    break;
                }

                stack->Push((nint)node);
                node = _reverse ? node->Right : node->Left;
            }

            return true;
        }

        internal void Reset()
        {
            CheckOwner();
            CheckVersion();
            if (!HoldsStack())
            {
                ThrowHelper.HashSetEnumOpCantHappen();
            }

            _stack->Clear();
            Initialize();
            GC.KeepAlive(_lifetime);
        }

        void IEnumerator.Reset() => Reset();

        // Small enough to inline into a foreach's finally, which keeps the enumerator's address from being taken.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Dispose()
        {
            Stack<nint>* stack = _stack;
            _stack = null;
            CurrentPointer = null;
            if (stack != null)
            {
                GiveBack(stack, _tree, _ticket, _lifetime);
            }
        }

        // A wrapper released since: the set is gone, and its walk stacks with it, unless this walk still held
        // its stack; that one stays to the process, as telling the two apart would read freed memory.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void GiveBack(Stack<nint>* stack, SortedSet<T>* tree, nint ticket, NativeLifetime lifetime)
        {
            if (!lifetime.IsReleased)
            {
                tree->ReturnWalkStack(stack, ticket);
            }

            GC.KeepAlive(lifetime);
        }

        private void Initialize()
        {
            CurrentPointer = null;
            _stack->Push(_ticket);
            PushSpine(_tree->_root);
        }

        // The rest of a step's spine once the stack is full; the stack grows as it needs.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void PushSpineGrowing(Stack<nint>* stack, Node* node, bool reverse)
        {
            while (node != null)
            {
                stack->Push((nint)node);
                node = reverse ? node->Right : node->Left;
            }
        }

        private readonly bool HoldsStack() => _stack != null && _stack->Count > 0 && _stack->BottomSlot == _ticket;

        // Pushes node and its descendants towards the first item of its subtree in the walk's direction.
        private readonly void PushSpine(Node* node)
        {
            while (node != null)
            {
                _stack->Push((nint)node);
                node = _reverse ? node->Right : node->Left;
            }
        }

        private readonly void CheckVersion()
        {
            if (_version != _tree->_version)
            {
                // Both calls only throw, so the step's loop keeps its optimisations.
                if (_lifetime.IsReleased)
                {
                    _lifetime.ThrowReleased();
                }

                ThrowHelper.SortedSetVersionChanged();
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly void CheckOwner()
        {
            if (_lifetime.IsReleased)
            {
                _lifetime.ThrowReleased();
            }
        }
    }
}
