namespace Quiz.Client;

// Placeholders: the game-state models that the start-up registers and the game state does not have yet.

