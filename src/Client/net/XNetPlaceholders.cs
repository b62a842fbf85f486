namespace Quiz.Client;

// Placeholders: the commands registered at start-up, in their registration order. Each does nothing yet;
// the server calls and app commands replace them.

