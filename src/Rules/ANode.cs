namespace KVZ.Tool
{
    /// <summary>A search node: its cell in search coordinates (x = column), the node it came from and its costs.</summary>
    public sealed class ANode
    {
        public Point point;
        public ANode? parent;
        /// <summary>f = g + h.</summary>
        public int fn;
        /// <summary>Steps from the start.</summary>
        public int gn;
        /// <summary>Manhattan distance to the target.</summary>
        public int hn;
    }
}
