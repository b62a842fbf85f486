namespace Quiz.Client;

// Placeholder: the behaviour service that the start-up registers; it comes with the login service.

public class XBehaviorService : XModel { }
