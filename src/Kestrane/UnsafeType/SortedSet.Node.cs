using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrane.UnsafeType;

public unsafe partial struct SortedSet<T>
{
    /// <summary>
    /// A node of the tree. Every operation acts on the node in place, so it is only ever called through the
    /// node's address; rotations answer the node that takes this node's place under its parent.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Node : IEquatable<Node>, IPool
    {
        // Child holding the lesser items; null when none.
        public Node* Left;

        // Child holding the greater items; null when none.
        public Node* Right;

        // Red links a node into its parent's 3- or 4-node.
        public NodeColor Color;

        public T Item;

        public readonly Node* Self => (Node*)Unsafe.AsPointer(ref Unsafe.AsRef(in this));

        public readonly bool IsBlack => Color == NodeColor.Black;

        public readonly bool IsRed => Color == NodeColor.Red;

        // A black node without red children: the only item of its 2-3-4 node.
        public readonly bool Is2Node => IsBlack && IsNullOrBlack(Left) && IsNullOrBlack(Right);

        // Both children red: the middle item of a full 2-3-4 node.
        public readonly bool Is4Node => IsNonNullRed(Left) && IsNonNullRed(Right);

        public void ColorBlack() => Color = NodeColor.Black;

        public void ColorRed() => Color = NodeColor.Red;

        public static bool IsNonNullBlack(Node* node) => node != null && node->IsBlack;

        public static bool IsNonNullRed(Node* node) => node != null && node->IsRed;

        public static bool IsNullOrBlack(Node* node) => node == null || node->IsBlack;

        /// <summary>A node in a block of its own; its owner frees it with its size.</summary>
        public static Node* Create(in T item, NodeColor nodeColor)
        {
            var node = (Node*)NativeMemoryHelper.Alloc((nuint)sizeof(Node));
            node->Initialize(in item, nodeColor);
            return node;
        }

        /// <summary>A node drawn from <paramref name="memoryPool"/>, to be given back to it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Node* AllocFromMemoryPool(in T item, NodeColor nodeColor, FixedSizeMemoryPool* memoryPool)
        {
            var node = (Node*)memoryPool->Alloc();
            node->Initialize(in item, nodeColor);
            return node;
        }

        /// <summary>
        /// A copy of the subtree under this node, of nodes in blocks of their own (see <see cref="Create"/>);
        /// <paramref name="count"/> is the subtree's size, which bounds the depth of the copy's work stack.
        /// </summary>
        public readonly Node* DeepClone(int count)
        {
            Stack<NodeSourceTarget>* pending = Stack<NodeSourceTarget>.Create(2 * Log2(count) + 2);
            Node* newRoot = ShallowClone();
            PushLeftSpine(pending, Self, newRoot);
            while (pending->TryPop(out NodeSourceTarget pair))
            {
                Node* originalRight = pair.Source->Right;
                if (originalRight != null)
                {
                    Node* newRight = originalRight->ShallowClone();
                    pair.Target->Right = newRight;
                    PushLeftSpine(pending, originalRight, newRight);
                }
            }

            NativeRecord.Release(pending);
            return newRoot;
        }

        /// <summary>A node of the same item and colour, without children, in a block of its own.</summary>
        public readonly Node* ShallowClone() => Create(in Item, Color);

        public readonly Node* GetSibling(Node* node)
        {
            Debug.Assert(node == Left || node == Right);
            return node == Left ? Right : Left;
        }

        public Node* Rotate(TreeRotation rotation)
        {
            switch (rotation)
            {
                case TreeRotation.Right:
                    Debug.Assert(Left->Left->IsRed);
                    Left->Left->ColorBlack();
                    return RotateRight();
                case TreeRotation.Left:
                    Debug.Assert(Right->Right->IsRed);
                    Right->Right->ColorBlack();
                    return RotateLeft();
                case TreeRotation.RightLeft:
                    Debug.Assert(Right->Left->IsRed);
                    return RotateRightLeft();
                case TreeRotation.LeftRight:
                    Debug.Assert(Left->Right->IsRed);
                    return RotateLeftRight();
                default:
                    return null;
            }
        }

        public Node* RotateLeft()
        {
            Node* child = Right;
            Right = child->Left;
            child->Left = Self;
            return child;
        }

        public Node* RotateLeftRight()
        {
            Node* child = Left;
            Node* grandChild = child->Right;
            Left = grandChild->Right;
            grandChild->Right = Self;
            child->Right = grandChild->Left;
            grandChild->Left = child;
            return grandChild;
        }

        public Node* RotateRight()
        {
            Node* child = Left;
            Left = child->Right;
            child->Right = Self;
            return child;
        }

        public Node* RotateRightLeft()
        {
            Node* child = Right;
            Node* grandChild = child->Left;
            Right = grandChild->Left;
            grandChild->Left = Self;
            child->Left = grandChild->Right;
            grandChild->Right = child;
            return grandChild;
        }

        /// <summary>
        /// The rotation that lets the 2-node <paramref name="current"/> borrow an item from its
        /// <paramref name="sibling"/>, which has a red child.
        /// </summary>
        public readonly TreeRotation GetRotation(Node* current, Node* sibling)
        {
            Debug.Assert(IsNonNullRed(sibling->Left) || IsNonNullRed(sibling->Right));
            bool currentIsLeftChild = Left == current;
            return IsNonNullRed(sibling->Left)
                ? (currentIsLeftChild ? TreeRotation.RightLeft : TreeRotation.Right)
                : (currentIsLeftChild ? TreeRotation.Left : TreeRotation.LeftRight);
        }

        /// <summary>Pushes the middle item of a 4-node up into the parent.</summary>
        public void Split4Node()
        {
            Debug.Assert(Left != null && Right != null);
            ColorRed();
            Left->ColorBlack();
            Right->ColorBlack();
        }

        /// <summary>Joins two 2-node children and this node's item into one 4-node.</summary>
        public void Merge2Nodes()
        {
            Debug.Assert(IsRed && Left->Is2Node && Right->Is2Node);
            ColorBlack();
            Left->ColorRed();
            Right->ColorRed();
        }

        public void ReplaceChild(Node* child, Node* newChild)
        {
            if (Left == child)
            {
                Left = newChild;
            }
            else
            {
                Right = newChild;
            }
        }

        public readonly bool Equals(Node other) =>
            Left == other.Left && Right == other.Right && Color == other.Color && Item.Equals(other.Item);

        public override readonly bool Equals(object? obj) => obj is Node other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine((nint)Left, (nint)Right, Color, Item);

        // A node owns nothing but its own block, which its pool or owner frees.
        public readonly void Dispose()
        {
        }

        public void OnReturnToPool()
        {
            Left = null;
            Right = null;
        }

        public readonly void OnGetFromPool()
        {
        }

        private void Initialize(in T item, NodeColor nodeColor)
        {
            Left = null;
            Right = null;
            Color = nodeColor;
            Item = item;
        }

        private static void PushLeftSpine(Stack<NodeSourceTarget>* pending, Node* original, Node* copy)
        {
            while (true)
            {
                pending->Push(new NodeSourceTarget(original, copy));
                if (original->Left == null)
                {
                    return;
                }

                copy->Left = original->Left->ShallowClone();
                original = original->Left;
                copy = copy->Left;
            }
        }

        /// <summary>A node of the original tree and its copy, waiting for their right subtrees.</summary>
        internal readonly struct NodeSourceTarget : IEquatable<NodeSourceTarget>
        {
            public readonly Node* Source;

            public readonly Node* Target;

            public NodeSourceTarget(Node* source, Node* target)
            {
                Source = source;
                Target = target;
            }

            public bool Equals(NodeSourceTarget other) => Source == other.Source && Target == other.Target;

            public override bool Equals(object? obj) => obj is NodeSourceTarget other && Equals(other);

            public override int GetHashCode() => HashCode.Combine((nint)Source, (nint)Target);
        }
    }
}
