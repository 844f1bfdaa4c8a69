using Orvik.Core;

namespace Orvik.UI;

/// <summary>The recycling list of task rows.</summary>
public sealed class TasksScroller : PreloadScroller<OrvikTask>;
