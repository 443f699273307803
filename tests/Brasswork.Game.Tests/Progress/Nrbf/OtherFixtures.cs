namespace Brasswork.Game.Tests.Progress.Nrbf.Other;

/// <summary>Shares its simple name with <see cref="Nrbf.Twin"/>; one graph cannot hold both.</summary>
[Serializable]
public class Twin { public int b; }
