using AppKit;
using EngineCore;
using PathKit;

namespace Orvex.Framework.Services;

/// <summary>The scripts' grid path finding over logic cells: wall masks, loading and changing the map's cells in the
/// scene's path finder, building paths between cells and reading them back as cells.</summary>
/// <remarks>
/// Logic cell (x, y) is graph node (W − 1 − x, D − 1 − y): both axes mirrored, and after <see cref="InitNodes"/> the
/// graph's far corner lies on the world origin. Walkability changes run as the finder's work items, before any path
/// computed later; each captures the graph it was made for and does nothing once the graph has been rebuilt.
/// Guarded failures are logged as warnings and give the documented "nothing" results. Main thread only.
/// </remarks>
public class PathFinderService
{
    /// <summary>The configuration setting that caps the cells <see cref="InitNodes"/> accepts.</summary>
    public const string MaxCellsSetting = "orvex.path.max_cells";

    /// <summary>The default cap: 2048 × 2048 cells.</summary>
    public const int DefaultMaxCells = 2048 * 2048;

    private static readonly ILog logger = LogManager.GetLogger("PathFinderService");
    private static readonly List<int> s_wallBits = [];

    /// <summary>The registered wall masks, in the order registered, without duplicates; they last for the process.</summary>
    public static IReadOnlyList<int> wallBits => s_wallBits;

    /// <summary>Registers a wall mask unless it is already registered.</summary>
    public static void AddWallBit(int aBit)
    {
        if (!s_wallBits.Contains(aBit)) s_wallBits.Add(aBit);
    }

    /// <summary>Removes a wall mask when it is registered.</summary>
    public static void RemoveWallBit(int aBit) => s_wallBits.Remove(aBit);

    /// <summary>Forgets every wall mask, as a new process would start; tests use it between engines.</summary>
    internal static void ResetProcessState() => s_wallBits.Clear();

    /// <summary>Whether a cell with this mask is walkable: false when it holds every bit of some registered wall mask
    /// (so a wall mask 0 blocks every cell), true with no wall masks.</summary>
    public static bool IsWalkable(int aBit)
    {
        foreach (var w in s_wallBits)
        {
            if ((w & ~aBit) == 0) return false;
        }
        return true;
    }

    /// <summary>Sizes the grid graph to the cell grid (<c>logicData[x][y]</c>), puts its far corner on the origin and
    /// rescans it, then queues the work item that sets every node's walkability from its cell's mask.</summary>
    public static void InitNodes(int[][] logicData)
    {
        var finder = PathFinder.Active;
        if (finder is null) return;
        Guard(nameof(InitNodes), () =>
        {
            var (width, height) = CheckCells(logicData);
            var graph = GraphOf(finder);
            graph.SetDimensions(width, height, graph.NodeSize);
            var middle = graph.Transform.Transform(new Vector3(graph.Width / 2f, 0f, graph.Depth / 2f));
            var corner = graph.Transform.Transform(new Vector3(graph.Width, 0f, graph.Depth));
            graph.Center = middle - corner;
            graph.UpdateTransform();
            finder.Scan();
            // The item keeps its own copy of the cells, so a later change of the caller's arrays cannot reach it.
            var cells = logicData.Select(column => column[..height]).ToArray();
            finder.AddWorkItem(() =>
            {
                int w = graph.Width, d = graph.Depth;
                for (var y = 0; y < height; y++)
                {
                    for (var x = 0; x < width; x++)
                    {
                        var node = graph.GetNode(w - 1 - x, d - 1 - y);
                        if (node is not null) node.Walkable = IsWalkable(cells[x][y]);
                    }
                }
                graph.GetNodes(graph.CalculateConnections);
            });
        });
    }

    /// <summary>Queues a work item that sets cell (x, y) from a mask and recomputes it and its neighbours; a cell
    /// outside the grid changes nothing.</summary>
    public static void SetNodeWalkable(int x, int y, int bit) => SetNodesWalkable(x, y, x + 1, y + 1, bit);

    /// <summary>Queues a work item that sets every cell with x in [r, width) and y in [c, height) from a mask; width
    /// and height are exclusive end bounds, not sizes.</summary>
    public static void SetNodesWalkable(int r, int c, int width, int height, int bit)
    {
        var finder = PathFinder.Active;
        if (finder is null) return;
        Guard(nameof(SetNodesWalkable), () =>
        {
            var graph = GraphOf(finder);
            finder.AddWorkItem(() =>
            {
                int w = graph.Width, d = graph.Depth;
                // Clamped to the grid, so a huge rectangle from a script costs no more than the grid itself.
                for (var x = Math.Max(r, 0); x < Math.Min(width, w); x++)
                {
                    for (var y = Math.Max(c, 0); y < Math.Min(height, d); y++)
                    {
                        var node = graph.GetNode(w - 1 - x, d - 1 - y);
                        if (node is null) continue;
                        node.Walkable = IsWalkable(bit);
                        graph.CalculateConnectionsForCellAndNeighbours(node.XCoordinateInGrid, node.ZCoordinateInGrid);
                    }
                }
            });
        });
    }

    /// <summary>A new, unstarted path between the centres of two cells, or null when either is outside the grid (a warning says which) or
    /// the scene has no path finder; hand it to <c>PathFinder.Active:StartPath</c>.</summary>
    public static PathKit.Path? FindPath(int sx, int sy, int ex, int ey)
    {
        var finder = PathFinder.Active;
        if (finder is null) return null;
        return Guard(nameof(FindPath), () =>
        {
            var graph = GraphOf(finder);
            var start = graph.GetNode(graph.Width - 1 - sx, graph.Depth - 1 - sy);
            var end = graph.GetNode(graph.Width - 1 - ex, graph.Depth - 1 - ey);
            if (start is not null && end is not null) return PathKit.Path.Construct(start.Position, end.Position);
            var (which, x, y) = start is null ? ("start", sx, sy) : ("end", ex, ey);
            logger.Warn($"{nameof(FindPath)}: the {which} cell ({x}, {y}) is outside the grid of {graph.Width} × {graph.Depth} cells; there is no path.");
            return null;
        });
    }

    /// <summary>Whether a computed path ends within 0.1 of the closest point on the node nearest its requested end
    /// (so a path that ended on another node, because its end cell is blocked, is not reached).</summary>
    /// <exception cref="ArgumentNullException">No path is given.</exception>
    public static bool IsReached(PathKit.Path pooledPath)
    {
        var finder = PathFinder.Active;
        if (finder is null) return false;
        ArgumentNullException.ThrowIfNull(pooledPath);
        if (pooledPath.CompleteState != PathCompleteState.Complete) return false;
        return Guard(nameof(IsReached), () =>
        {
            var last = pooledPath.VectorPath[^1];
            var nearest = finder.GetNearest(pooledPath.OriginalEndPoint, NNConstraint.None).Position;
            double distance = Vector3.Distance(last, nearest);
            return distance < 0.1;
        });
    }

    /// <summary>The cells of a reached path as x0, y0, x1, y1, ..., or null when it has not reached its end.</summary>
    /// <exception cref="ArgumentNullException">No path is given.</exception>
    public static List<int>? GetPath(PathKit.Path pooledPath)
    {
        if (PathFinder.Active is not { } finder || !IsReached(pooledPath)) return null;
        return Guard(nameof(GetPath), () =>
        {
            var graph = GraphOf(finder);
            var cells = new List<int>(pooledPath.Nodes.Count * 2);
            foreach (var node in pooledPath.Nodes)
            {
                if (node.Graph != graph) throw new InvalidOperationException("The path holds a node of another graph.");
                cells.Add(graph.Width - 1 - node.XCoordinateInGrid);
                cells.Add(graph.Depth - 1 - node.ZCoordinateInGrid);
            }
            return cells;
        });
    }

    private static GridGraph GraphOf(PathFinder finder) =>
        finder.GridGraph ?? throw new InvalidOperationException("The path finder has no grid graph.");

    // Refuses what would crash or half-set the graph later: no grid, an empty one, missing or short columns, too many cells.
    private static (int Width, int Height) CheckCells(int[][] logicData)
    {
        if (logicData is null) throw new ArgumentNullException(nameof(logicData), "No cell grid was given.");
        if (logicData.Length == 0) throw new ArgumentException("The cell grid is empty.", nameof(logicData));
        var width = logicData.Length;
        var height = logicData[0]?.Length ?? throw new ArgumentException("Column 0 of the cell grid is missing.", nameof(logicData));
        if (height == 0) throw new ArgumentException("The cell grid's columns are empty.", nameof(logicData));
        for (var x = 0; x < width; x++)
        {
            if (logicData[x] is not { } column) throw new ArgumentException($"Column {x} of the cell grid is missing.", nameof(logicData));
            if (column.Length < height)
                throw new ArgumentException($"Column {x} of the cell grid holds {column.Length} cells, fewer than the {height} of column 0.", nameof(logicData));
        }
        var max = MaxCells();
        if ((long)width * height > max)
            throw new ArgumentException($"The cell grid of {width} × {height} cells exceeds the {max} cells that \"{MaxCellsSetting}\" allows.", nameof(logicData));
        return (width, height);
    }

    private static int MaxCells()
    {
        var value = FrameworkEnvironment.Config.GetInt(MaxCellsSetting, DefaultMaxCells);
        if (value is > 0 and <= GridGraph.MaxNodes) return value;
        logger.Warn($"The setting \"{MaxCellsSetting}\" must be 1 to {GridGraph.MaxNodes}; {DefaultMaxCells} applies.");
        return DefaultMaxCells;
    }

    private static void Guard(string operation, Action action) => Guard<object?>(operation, () =>
    {
        action();
        return null;
    });

    private static T? Guard<T>(string operation, Func<T> action)
    {
        try
        {
            return action();
        }
        catch (Exception ex)
        {
            logger.Warn($"{operation}: {ex.Message}");
            return default;
        }
    }
}
