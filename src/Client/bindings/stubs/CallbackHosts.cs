// Callback types nested in classes that other parts of the client build. Each class is declared here
// with its nested callback types only; its own file adds the rest (base type, members).
