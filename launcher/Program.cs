// Reaching this line ends the program with exit code 0, conventionally success.
return 0;
