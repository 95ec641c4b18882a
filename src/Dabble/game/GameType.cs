namespace Dabble.game;

/// <summary>What a project is: a picture of one's own, or a picture of the guessing game.</summary>
public enum GameType { Portfolio = 0, Game1 = 1 }
