namespace Quiz.Client;

// Placeholders: the commands registered at start-up that are not built yet (none left).
